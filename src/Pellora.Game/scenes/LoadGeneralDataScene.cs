using System.Numerics;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The loading scene: a spinning record under the busy indicator while the data manager it carries
/// reads the content and moves the app on.
/// </summary>
public static class LoadGeneralDataScene
{
    public const string NAME = nameof(State._LoadGeneralData);

    public static void Build(Scene scene)
    {
        var root = Ui.Layer(scene.Root, "Canvas");
        Ui.Background(root);
        Ui.KeyText(root, "Title", Ui.Top, new Vector2(0f, 360f), new Vector2(960f, 140f), "LOADING", Theme.TitleSize, Theme.Light, title: true);

        var record = Ui.Node(root, "Record", Ui.Center, new Vector2(0f, -40f), new Vector2(560f, 560f));
        Disc(record, "Vinyl", 560f, Color.Parse("#1B0F33"), Color.Parse("#3B2A63"));
        for (var i = 1; i <= 3; i++)
        {
            Disc(record, "Groove" + i, 560f - (i * 90f), Color.Clear, Color.White.WithAlpha(0.12f));
        }

        Disc(record, "Label", 200f, Theme.Gold, Theme.GoldDeep);
        Ui.Icon(record, "Note", Ui.Center, Vector2.Zero, 110f, Icons.MusicOn, Theme.GoldInk);
        record.AddComponent<RotationObject>(r => r.spinSpeed = 90f);

        var busy = Ui.Busy(root, "Trobber", Ui.Bottom, new Vector2(0f, -420f), 150f);
        Ui.KeyText(root, "Hint", Ui.Bottom, new Vector2(0f, -280f), new Vector2(900f, 100f), "PREPARING_QUESTION", Theme.BodySize, Theme.LightSoft);
        root.AddComponent<TrobberResolver>(r => r.trobber = busy);

        // The first visit's data manager starts with this indicator; later visits lend theirs through the resolver.
        var manager = scene.Create(nameof(DataManager));
        manager.AddComponent<LocalDataLoader>();
        manager.AddComponent<RemoteDataLoader>();
        manager.AddComponent<DataManager>(m => m.trobber = busy);
    }

    private static void Disc(GameObject parent, string name, float size, Color fill, Color border) =>
        Ui.Node(parent, name, Ui.Center, Vector2.Zero, new Vector2(size, size)).AddComponent<Shape>(s =>
        {
            s.Fill = fill;
            s.CornerRadius = size / 2f;
            s.BorderColor = border;
            s.BorderWidth = 6f;
        });
}
