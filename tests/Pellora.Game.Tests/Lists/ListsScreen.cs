using Pellora.Auth;
using Pellora.Engine;
using Pellora.Game.Tests.Server;
using Pellora.MenuScene;

namespace Pellora.Game.Tests.Lists;

/// <summary>
/// A freshly signed-up player on a headless game, with a screen that holds every list popup and
/// the topic popup over one overlay, as a menu lays them out, and two topics loaded.
/// </summary>
public sealed class ListsScreen : IDisposable
{
    public const int ENGLISH_TOPIC = 1;
    public const int KHMER_TOPIC = 17;

    private readonly TempFolder folder = new();

    public ListsScreen(ListsBackend backend)
    {
        Backend = backend;
        Client = new ClientHost(backend.BaseAddress, folder.Path);
        UserProfile? profile = null;
        AuthManager.onAuthSuccessful += p => profile = p;
        Client.Auth.SignUp(QuizBackend.UniqueName("me"), "pw");
        Assert.True(Client.RunUntil(() => profile is not null), "sign-up");
        Me = profile!;
        DataManager.Data = new GeneralData
        {
            topics =
            [
                new Topic { id = ENGLISH_TOPIC, name = "Pop Hits", language = "en", followersNumber = 321 },
                new Topic { id = KHMER_TOPIC, name = "cMerogsñaeq", language = "km", followersNumber = 45 },
            ],
        };
        Client.Host.BuildScene("Lists", scene =>
        {
            var root = scene.Create("Screen");
            root.Rect.Stretch();
            var popups = new GameObject(Engine, "Popups", root);
            popups.Rect.Stretch();
            Scenes.Kit.Ui.Overlay(popups);
            Ranking = ListPopups.BuildRanking(popups);
            Histories = ListPopups.BuildHistories(popups);
            Requests = ListPopups.BuildRequests(popups);
            AllBattles = ListPopups.BuildAllBattles(popups);
            Topic = ListPopups.BuildTopic(popups);
        });
        Client.Host.Step();
    }

    public ListsBackend Backend { get; }

    public ClientHost Client { get; }

    public GameEngine Engine => Client.Engine;

    public UserProfile Me { get; }

    public ZUN_LeaderboardController Ranking { get; private set; } = null!;

    public ZUN_BattleHistoriesController Histories { get; private set; } = null!;

    public ZUN_BattleListController Requests { get; private set; } = null!;

    public Controller AllBattles { get; private set; } = null!;

    public TopicPopup_MM Topic { get; private set; } = null!;

    public Topic EnglishTopic => DataManager.GetTopicByID(ENGLISH_TOPIC)!;

    /// <summary>The rows of a list that are shown now, in order.</summary>
    public static List<GameObject> ShownRows(PooledListPopup popup) =>
        popup.content!.Children.Where(c => c.IsAlive && c.ActiveSelf).ToList();

    public bool RunUntil(Func<bool> condition) => Client.RunUntil(condition);

    /// <summary>Runs until no request has been on its way for a few frames: answers that start further requests count too.</summary>
    public void Settle()
    {
        var quiet = 0;
        Assert.True(Client.RunUntil(() =>
        {
            quiet = Client.Web.PendingCount == 0 ? quiet + 1 : 0;
            return quiet >= 10;
        }), "requests finish");
    }

    public void Dispose()
    {
        Client.Dispose();
        folder.Dispose();
    }
}
