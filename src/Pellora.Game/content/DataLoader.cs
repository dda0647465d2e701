using Pellora.Engine;

namespace Pellora;

/// <summary>Base of the content loaders: three events that tell the data manager how loading goes.</summary>
public class DataLoader : Component
{
    public delegate void OnGeneralDataLoaded(GeneralData? data);

    public delegate void OnStartLoading();

    public delegate void OnFailed();

    /// <summary>The general data is ready (none when no general data exists).</summary>
    public event OnGeneralDataLoaded? onGeneralDataLoaded;

    public event OnStartLoading? onStartLoading;

    public event OnFailed? onFailed;

    /// <summary>Starts loading; the base only announces it.</summary>
    public virtual void loadData() => RaiseStartLoading();

    protected void RaiseStartLoading() => onStartLoading?.Invoke();

    protected void RaiseGeneralDataLoaded(GeneralData? data) => onGeneralDataLoaded?.Invoke(data);

    protected void RaiseFailed() => onFailed?.Invoke();
}
