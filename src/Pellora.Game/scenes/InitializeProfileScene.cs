/*
 * Builds the topic choice screen as one tree: a background, then a main group holding the title,
 * the tile grid and the apply button. Build runs once per scene and connects three objects: the
 * view (ProfileInitUI), the state (ProfileInitState) and the tile list. View and state refer to
 * each other, so the view is added first, the state receives it, and the view gets its controller
 * at the end.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.ProfileInit;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// The topic choice: a grid of topic tiles under the title, and the apply button. Four tiles a row keep
/// a dozen topics clear of the apply button.
/// </summary>
public static class InitializeProfileScene
{
    public const string NAME = "InitializeProfile";

    /// <summary>
    /// Four tiles and three gaps make 4 x 225 + 3 x 24 = 972, exactly the width of the grid in
    /// Build. Changing one of these numbers means changing the others to keep four a row.
    /// </summary>
    private static readonly Vector2 TileSize = new(225f, 225f);

    public static void Build(Scene scene)
    {
        var root = Ui.Layer(scene.Root, "Canvas");
        Ui.Background(root);
        var main = Ui.Layer(root, "MainGroup");
        // The group starts at alpha 0, so nothing in it is visible until its alpha is raised; the
        // view receives it as mainGroup.
        var group = main.AddComponent<FadeGroup>(g => g.Alpha = 0f);

        var title = Ui.Text(main, "Title", Ui.Top, new Vector2(0f, 180f), new Vector2(960f, 220f), "", Theme.HeadingSize, Theme.Light,
            Theme.KhmerTitleFont.ResourcePath());

        var grid = Ui.Node(main, "Topics", Ui.Top, new Vector2(0f, 440f), new Vector2(972f, 1080f));
        grid.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = TileSize;
            g.Spacing = new Vector2(24f, 24f);
        });
        // The template goes into the grid before the list component that looks for it by name.
        Tile(grid);
        var list = grid.AddComponent<TopicTileList>();

        var view = root.AddComponent<ProfileInitUI>();
        var state = scene.Create(nameof(ProfileInitState)).AddComponent<ProfileInitState>(s =>
        {
            s.view = view;
            s.list = list;
        });
        // Created after the state because the click handler is a method of that state object.
        var apply = Ui.Button(main, "ButtonApply", Ui.Bottom, new Vector2(0f, -200f), new Vector2(700f, Theme.ButtonHeight), Theme.GoldFill,
            state.OnClickApply, key: "TOPICS_APPLY", textColor: Theme.GoldInk, icon: Icons.Tick);
        view.mainGroup = group;
        view.applyButton = apply;
        view.controller = state;
        view.title = title;
    }

    /// <summary>The template tile the list copies for every topic.</summary>
    private static void Tile(GameObject parent)
    {
        var tile = Ui.Node(parent, TopicTileList.TEMPLATE_NAME, Ui.TopLeft, Vector2.Zero, TileSize);
        // One shape serves twice: as the button's target graphic and as the image the topic item
        // works on.
        var face = tile.AddComponent<Shape>(s =>
        {
            s.CornerRadius = 32f;
            s.ShadowColor = Theme.Shadow;
            s.ShadowOffset = new Vector2(0f, 10f);
            s.ShadowBlur = 18f;
        });
        Ui.Icon(tile, "Note", Ui.Top, new Vector2(0f, 30f), 100f, Icons.MusicOn, Theme.Grape);
        Ui.Node(tile, "Picture", Ui.Top, new Vector2(0f, 22f), new Vector2(130f, 130f)).AddComponent<Picture>(p => p.PreserveAspect = true);
        Ui.Text(tile, "Name", Ui.Bottom, new Vector2(0f, -16f), new Vector2(205f, 60f), "", Theme.SmallSize, Theme.Ink);
        var tick = Ui.Icon(tile, "Tick", Ui.TopRight, new Vector2(-24f, 24f), 40f, Icons.Tick, Theme.Correct).GameObject;
        tile.AddComponent<Button>(b => b.TargetGraphic = face);
        tile.AddComponent<TopicListItemProfileInit>(t =>
        {
            t.image = face;
            t.tick = tick;
        });
    }
}
