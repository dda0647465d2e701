/*
 * Plays two starts of the game on one install folder and damages a stored file in between.
 * FirstStart fills the folder and closes its run, Damage spoils the files named by the case, and
 * the second run must reach the hub. The test then reads the files back from disk to see that they
 * are whole again and agree with what the run holds in memory. Both starts use the same live
 * backend, from which lost data can be fetched again.
 */
using Pellora.Engine;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Reliability;

/// <summary>
/// The data folder damaged between two starts, as a full disk, a crash mid-write or a hand edit
/// leaves it: the second start still reaches the hub, and what was damaged is read again or fetched
/// again instead of being trusted or crashing the game.
/// </summary>
public sealed class CorruptedLocalFilesTests : IDisposable
{
    private const string LanguagePanel = "Splash/PanelLanguageChoose";

    private readonly LiveBackend backend = LiveBackend.Start();
    private readonly TempFolder install = new();

    public void Dispose()
    {
        backend.Dispose();
        install.Dispose();
    }

    /// <summary>
    /// Each name must have a case in Damage, which throws for an unknown one. The prefix "settings"
    /// also carries meaning: it marks the cases where the language is expected to be asked again.
    /// </summary>
    public static TheoryData<string> Damages() =>
    [
        "settings garbage",
        "settings truncated",
        "asset version garbage",
        "asset version truncated",
        "quizzes truncated",
        "quizzes empty",
        "profile garbage",
        "profile wrong record",
        "archives truncated",
        "archives emptied",
    ];

    [Theory]
    [MemberData(nameof(Damages))]
    public void Second_start_on_a_damaged_file_reaches_the_hub_and_mends_it(string damage)
    {
        FirstStart();
        Damage(damage);

        using var run = new GameRun(install.Path, backend.AppOptions());
        run.Start();
        var askedLanguage = false;
        // The condition also acts: it is checked again as frames run, and answers the language
        // panel whenever it is visible, as the run could not get past it otherwise.
        Assert.True(run.RunUntil(() =>
        {
            // Settings that could not be read are a first start again: the language is asked anew.
            if (run.IsVisible(LanguagePanel))
            {
                askedLanguage = true;
                run.Host.Tap(LanguagePanel + "/Card/ButtonEnglish");
            }

            return run.SceneName == SplashController.NEXT_SCENE;
        }));
        // Compared both ways: damaged settings must bring the question back, and damage to another
        // file must not, since the language choice is still stored.
        Assert.Equal(damage.StartsWith("settings", StringComparison.Ordinal), askedLanguage);

        // A new reader on the same folder, so the checks below see what was written to disk and
        // not what the run has in memory.
        var files = new SaveLoadControl(install.Path);
        var stored = GameJson.Read<ZUN_AssetVersionResponse>(files.loadBinary(DataFiles.ASSET_VERSION));
        Assert.NotNull(stored);
        Assert.Equal(run.Shared.assetVersionResponse!.assets.Select(a => (a.assetName, a.version)), stored.assets.Select(a => (a.assetName, a.version)));
        Assert.NotNull(GameJson.Read<QuestionsData>(files.LoadJsonFromDocumentDirectory(DataFiles.QUIZZES)));
        Assert.Contains("\"questions\"", run.Shared.quizzesJson);
        foreach (var name in ArchiveNames.REQUIRED)
        {
            // Opening each archive at the version in the stored list shows that the list and the
            // cached archives match, not just that each can be read.
            var version = stored.assets.Single(a => a.assetName == name).version;
            Assert.NotNull(run.Archives.Open(name, version));
        }

        // The first set is the one that must be contained: every required archive is loaded, and
        // further ones are allowed.
        Assert.Superset(ArchiveNames.REQUIRED.ToHashSet(), run.Shared.loadedBundleNames.ToHashSet());

        ProfileManager.LoadLocalProfile();
        Assert.NotNull(ProfileManager.LocalProfile);
    }

    private void Damage(string damage)
    {
        var folder = install.Path;
        switch (damage)
        {
            case "settings garbage":
                File.WriteAllBytes(Path.Combine(folder, "settings.json"), [0xFF, 0xFE, 0x00, 0x7B, 0x22]);
                break;
            case "settings truncated":
                Truncate(Path.Combine(folder, "settings.json"));
                break;
            case "asset version garbage":
                // Starts as proper JSON but breaks off inside the first asset, unlike the
                // truncated case, which cuts the real file.
                File.WriteAllText(Path.Combine(folder, DataFiles.ASSET_VERSION), "{\"assets\":[{\"assetName\":");
                break;
            case "asset version truncated":
                Truncate(Path.Combine(folder, DataFiles.ASSET_VERSION));
                break;
            case "quizzes truncated":
                Truncate(Path.Combine(folder, DataFiles.QUIZZES));
                break;
            case "quizzes empty":
                File.WriteAllBytes(Path.Combine(folder, DataFiles.QUIZZES), []);
                break;
            case "profile garbage":
                // All three profile types are spoiled, so the start finds no intact one to load
                // instead.
                foreach (var type in new[] { 0, 1, 2 })
                {
                    File.WriteAllBytes(Path.Combine(folder, LocalProfileFile.FileName(type)), [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF]);
                }

                break;
            case "profile wrong record":
                foreach (var type in new[] { 0, 1, 2 })
                {
                    // The wrapper is well formed and only its content is bad: an unclosed array
                    // with text under "corrects". The damage therefore shows up when the content
                    // is parsed, not when the record is unwrapped.
                    File.WriteAllBytes(Path.Combine(folder, LocalProfileFile.FileName(type)), ByteArrayRecord.Wrap("[1,2,{\"corrects\":\"many\"}"u8));
                }

                break;
            case "archives truncated":
                foreach (var file in CachedArchives())
                {
                    Truncate(file);
                }

                break;
            case "archives emptied":
                foreach (var file in CachedArchives())
                {
                    File.WriteAllBytes(file, []);
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(damage), damage, null);
        }
    }

    /// <summary>
    /// Finds archive files by the name of the folder they lie in, which is the archive's name. The
    /// check for an empty list keeps a case from passing with nothing damaged.
    /// </summary>
    private IEnumerable<string> CachedArchives()
    {
        var files = Directory.GetFiles(Path.Combine(install.Path), "*", SearchOption.AllDirectories)
            .Where(f => ArchiveNames.REQUIRED.Any(n => Path.GetFileName(Path.GetDirectoryName(f)) == n))
            .ToList();
        Assert.NotEmpty(files);
        return files;
    }

    private static void Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // With at least 5 bytes, the half that is kept is neither empty nor whole: 5 bytes leave
        // 2.
        Assert.True(bytes.Length > 4, $"{path} is too short to cut");
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
    }

    private void FirstStart()
    {
        using var run = new GameRun(install.Path, backend.AppOptions());
        run.Start();
        Assert.True(run.RunUntil(() => run.IsVisible(LanguagePanel)));
        run.Host.Tap(LanguagePanel + "/Card/ButtonEnglish");
        Assert.True(run.RunUntilScene(SplashController.NEXT_SCENE));
        // Reaching the hub is not enough: the background downloader may still be working, and the
        // folder must be complete before it is damaged.
        var background = GameSystem.Instance.assetBackgroundDownloader!;
        Assert.True(run.RunUntil(() => background.GetReady));
    }
}
