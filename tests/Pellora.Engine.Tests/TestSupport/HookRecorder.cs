/*
 * Each engine hook appends one line to the journal, so a test can assert which hooks ran and in
 * what order. Recorders given the same list interleave their entries, and Tag tells them apart.
 */
using Pellora.Engine;

namespace Pellora.Engine.Tests.TestSupport;

/// <summary>Writes every hook it receives into a shared journal, as "name:Hook".</summary>
public sealed class HookRecorder : Component
{
    public List<string> Journal { get; set; } = [];

    public string Tag { get; set; } = "c";

    public Action? OnUpdateAction { get; set; }

    protected override void OnCreate() => Journal.Add($"{Tag}:Create");

    protected override void OnEnable() => Journal.Add($"{Tag}:Enable");

    protected override void OnDisable() => Journal.Add($"{Tag}:Disable");

    protected override void OnStart() => Journal.Add($"{Tag}:Start");

    protected override void OnUpdate()
    {
        Journal.Add($"{Tag}:Update");
        // The entry is added first, so it stays in the journal even if the action throws.
        OnUpdateAction?.Invoke();
    }

    protected override void OnLateUpdate() => Journal.Add($"{Tag}:LateUpdate");

    protected override void OnDestroy() => Journal.Add($"{Tag}:Destroy");
}
