using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Sound;

/// <summary>Ticks once for every 750 units a list has scrolled, like a wheel under the finger.</summary>
public class OnScrollSound : Component
{
    /// <summary>Scrolled distance that plays one tick.</summary>
    public const float TICK_DISTANCE = 750f;

    // Scroll positions arrive as floats: a 1500-unit list moved from 0.2 to 0.7 must count as 750.
    private const float TOLERANCE = 0.01f;

    public float offset;

    public float prevScrollValue;

    private ScrollView? scrollView;

    protected override void OnCreate()
    {
        scrollView = GameObject.GetComponent<ScrollView>();
        scrollView?.ValueChanged.AddListener(OnScroll);
    }

    protected override void OnDestroy() => scrollView?.ValueChanged.RemoveListener(OnScroll);

    /// <summary>Handles one change of the scroll position.</summary>
    public void OnScroll(Vector2 position)
    {
        if (scrollView is null)
        {
            return;
        }

        var vertical = scrollView.Vertical;
        var value = vertical ? position.Y : position.X;
        if (value <= 0f || value >= 1f)
        {
            return;
        }

        var length = vertical ? scrollView.ContentSize.Y : scrollView.ContentSize.X;
        offset += length * MathF.Abs(value - prevScrollValue);
        if (offset >= TICK_DISTANCE - TOLERANCE)
        {
            SoundManager.ScrollSound();
            offset = 0f;
        }

        prevScrollValue = value;
    }
}
