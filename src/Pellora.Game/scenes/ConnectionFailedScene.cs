/*
 * Builds a screen from code: one state component, a background and a centred card with a badge,
 * two texts and two buttons. The component comes first because both buttons bind its methods as
 * handlers, so data runs from a click straight to FailedToConnectState. Build keeps no state of
 * its own; what it makes lives in the scene passed in.
 */
using System.Numerics;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>The screen shown when the content could not be loaded: try again, or back to the hub.</summary>
public static class ConnectionFailedScene
{
    /// <summary>
    /// Taken from the State member by nameof, so renaming that member renames the scene too.
    /// </summary>
    public const string NAME = nameof(State.ConnectionFailed);

    public static void Build(Scene scene)
    {
        var manager = scene.Create(nameof(FailedToConnectState)).AddComponent<FailedToConnectState>();
        var root = Ui.Layer(scene.Root, "Canvas");
        Ui.Background(root);

        var card = Ui.Card(root, "Card", Ui.Center, new Vector2(0f, -40f), new Vector2(920f, 1100f));
        var badge = Ui.Node(card, "Badge", Ui.Top, new Vector2(0f, 80f), new Vector2(280f, 280f));
        badge.AddComponent<Engine.UI.Shape>(s =>
        {
            s.Gradient = Theme.RoseFill;
            s.CornerRadius = 140f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 10f);
            s.ShadowBlur = 20f;
        });
        Ui.Icon(badge, "Icon", Ui.Center, Vector2.Zero, 170f, Icons.NoSignal);
        Ui.KeyText(card, "Title", Ui.Top, new Vector2(0f, 400f), new Vector2(820f, 130f), "CONNECTION_FAILED", Theme.HeadingSize, Theme.Ink, title: true);
        Ui.KeyText(card, "Description", Ui.Top, new Vector2(0f, 530f), new Vector2(800f, 180f), "CONNECTION_FAILED_DESC", Theme.BodySize, Theme.InkSoft);

        // Measured from the card's bottom: Back covers 50 to 180, so Retry at 210 leaves a gap of
        // 30.
        Ui.Button(card, "RetryButton", Ui.Bottom, new Vector2(0f, -210f), new Vector2(640f, Theme.ButtonHeight), Theme.GoldFill,
            manager.OnClickRetry, key: "RETRY", textColor: Theme.GoldInk, icon: Icons.Play);
        Ui.Button(card, "BackButton", Ui.Bottom, new Vector2(0f, -50f), new Vector2(640f, 130f), Theme.GrapeFill,
            manager.OnClickBack, key: "BACK", icon: Icons.Back, fontSize: Theme.BodySize);
    }
}
