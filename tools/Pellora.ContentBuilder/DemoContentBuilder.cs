namespace Pellora.ContentBuilder;

/// <summary>
/// Builds the whole demo content in memory from a seed: invented songs with synthesized clips, their
/// archives, the Khmer and English question lists, topics, the game's sounds and pictures. The same
/// seed always gives byte-identical results; nothing is cached on disk.
/// </summary>
public static class DemoContentBuilder
{
    public const int NewSongsTopicId = 15;
    public const int OldSongsTopicId = 16;

    /// <summary>Active songs per Khmer archive; 7 modern and 7 old archives give 126 questions.</summary>
    public const int SongsPerArchive = 9;

    public const int EnglishSongCount = 40;

    /// <summary>Inactive questions added to the last archive of each category, so question filters have something to filter.</summary>
    public const int InactivePerCategory = 2;

    public const int FirstEnglishQuestionId = 1001;

    public static DemoContent Build(int seed = 1)
    {
        var root = RootRandom(seed);
        var topics = BuildTopics(root.Fork("topics"));
        // Sounds and pictures do not depend on the songs: draw them while the songs render.
        var sounds = Task.Run(() => GameSounds.Build(root.Fork("sounds")));
        var pictures = Task.Run(() => BuildPictures(topics));

        var songs = PlanSongs(root.Fork("titles"));
        var clips = RenderClips(songs, root.Fork("clips"));
        var khmerSongs = songs.Where(s => s.Style != SongStyle.English).ToList();
        var englishSongs = songs.Where(s => s.Style == SongStyle.English).ToList();
        var questions = BuildQuestions(khmerSongs, 1, root.Fork("khmer answers"), LegacyKhmer.Encode, LegacyKhmer.Encode(KhmerVocabulary.WhatIsThisSong));
        var englishQuestions = BuildQuestions(englishSongs, FirstEnglishQuestionId, root.Fork("english answers"), t => t, EnglishVocabulary.NameThisSong);

        var bundles = DemoArchiveLayout.ModernArchives.Concat(DemoArchiveLayout.OldArchives).Append(DemoArchiveLayout.EnglishArchive).ToList();
        var archives = new DemoArchive[bundles.Count + 1];
        Parallel.For(0, bundles.Count, i => archives[i] = new DemoArchive(bundles[i], songs.Where(s => s.Bundle == bundles[i]).Select(s => clips[s.ClipName]).ToList()));
        archives[^1] = new DemoArchive(DemoArchiveLayout.QuizArchive, [new DemoClip("quiz_jingle", GameSounds.Jingle())]);

        return new DemoContent
        {
            Topics = topics,
            Questions = questions,
            EnglishQuestions = englishQuestions,
            Archives = archives,
            Settings = new DemoGameSettings(RequiredNumberOfTopics: 3, NumberOfQuestionsInGame: 5),
            AppVersions = BuildAppVersions(),
            Sounds = sounds.GetAwaiter().GetResult(),
            Pictures = pictures.GetAwaiter().GetResult(),
            BotNames = BotRoster.Names,
        };
    }

    /// <summary>The stream every part of the content forks its own from; forking never advances it.</summary>
    internal static DemoRandom RootRandom(int seed) => new(0x50E11042UL ^ (ulong)(uint)seed);

    /// <summary>Every song with its archive and title; titles are unique within their language.</summary>
    internal static List<DemoSong> PlanSongs(DemoRandom random)
    {
        var khmerTitles = (from subject in KhmerVocabulary.Subjects from phrase in KhmerVocabulary.Phrases select subject + phrase).ToList();
        random.Shuffle(khmerTitles);
        var englishTitles = (from adjective in EnglishVocabulary.Adjectives from noun in EnglishVocabulary.Nouns select $"{adjective} {noun}").ToList();
        random.Shuffle(englishTitles);

        var songs = new List<DemoSong>();
        var next = 0;
        foreach (var (archives, topic, style) in new[]
        {
            (DemoArchiveLayout.ModernArchives, NewSongsTopicId, SongStyle.Modern),
            (DemoArchiveLayout.OldArchives, OldSongsTopicId, SongStyle.Old),
        })
        {
            foreach (var bundle in archives)
            {
                var count = SongsPerArchive + (bundle == archives[^1] ? InactivePerCategory : 0);
                for (var i = 1; i <= count; i++)
                {
                    songs.Add(new DemoSong($"{bundle}_{i:00}", bundle, topic, style, khmerTitles[next++], Active: i <= SongsPerArchive));
                }
            }
        }

        for (var i = 1; i <= EnglishSongCount; i++)
        {
            // English games ignore the category; alternating topics still gives English battles both.
            var topic = i % 2 == 1 ? NewSongsTopicId : OldSongsTopicId;
            songs.Add(new DemoSong($"english_{i:00}", DemoArchiveLayout.EnglishArchive, topic, SongStyle.English, englishTitles[i - 1], Active: true));
        }

        return songs;
    }

    /// <summary>Composes every song (sequentially, so the melodies can be kept apart) and renders them in parallel.</summary>
    internal static Dictionary<string, DemoClip> RenderClips(IReadOnlyList<DemoSong> songs, DemoRandom random)
    {
        var composed = ComposeSongs(songs, random);
        var wavs = new byte[songs.Count][];
        Parallel.For(0, songs.Count, i => wavs[i] = WavWriter.Encode(SongRenderer.Render(composed[i].Plan, composed[i].Random)));
        return songs.Select((s, i) => new DemoClip(s.ClipName, wavs[i])).ToDictionary(c => c.Name, StringComparer.Ordinal);
    }

    /// <summary>One plan per song, no two with the same tune, each with the random stream its rendering goes on with.</summary>
    internal static List<(SongPlan Plan, DemoRandom Random)> ComposeSongs(IReadOnlyList<DemoSong> songs, DemoRandom random)
    {
        var result = new List<(SongPlan, DemoRandom)>(songs.Count);
        var tunes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var song in songs)
        {
            var stream = random.Fork(song.ClipName);
            SongPlan plan;
            do
            {
                plan = SongComposer.Compose(stream, song.Style);
            }
            while (!tunes.Add(TuneKey(plan)));

            result.Add((plan, stream));
        }

        return result;
    }

    /// <summary>Two songs whose first ten notes climb and fall alike would be heard as one tune, whatever their key.</summary>
    internal static string TuneKey(SongPlan plan)
    {
        var pitches = plan.Pitches.Take(11).ToArray();
        return string.Join(',', pitches.Skip(1).Select((p, i) => p - pitches[i]));
    }

    private static List<DemoQuestion> BuildQuestions(List<DemoSong> songs, int firstId, DemoRandom random, Func<string, string> encode, string body)
    {
        var questions = new List<DemoQuestion>();
        for (var i = 0; i < songs.Count; i++)
        {
            var song = songs[i];
            var id = firstId + i;
            var pool = songs.Where(s => s.TopicId == song.TopicId && s.Title != song.Title).Select(s => s.Title).ToList();
            random.Shuffle(pool);
            var titles = pool.Take(3).ToList();
            var correctPosition = random.Next(0, 4);
            titles.Insert(correctPosition, song.Title);
            var answers = titles.Select((t, p) => new DemoAnswer((id * 10) + p + 1, encode(t), string.Empty)).ToList();
            questions.Add(new DemoQuestion(
                id,
                song.TopicId,
                i % 4 == 3 ? body : string.Empty,
                string.Empty,
                song.ClipName,
                answers,
                answers[correctPosition].Id,
                QuizType: 0,
                song.Bundle,
                song.Active));
        }

        return questions;
    }

    private static List<DemoTopic> BuildTopics(DemoRandom random)
    {
        var specs = new (int Id, string Name, string Language, int MinimumVersion)[]
        {
            (1, "Pop Hits", "en", 1),
            (2, "Rock Anthems", "en", 1),
            (3, "Movie Themes", "en", 1),
            (4, "Jazz Lounge", "en", 1),
            (5, "Dance Floor", "en", 1),
            (6, "Acoustic Evenings", "en", 1),
            (NewSongsTopicId, LegacyKhmer.Encode(KhmerVocabulary.ModernSongs), "km", 1),
            (OldSongsTopicId, LegacyKhmer.Encode(KhmerVocabulary.OldSongs), "km", 1),
            (17, LegacyKhmer.Encode(KhmerVocabulary.LoveSongs), "km", 1),
            (18, LegacyKhmer.Encode(KhmerVocabulary.DanceSongs), "km", 1),
            (19, LegacyKhmer.Encode(KhmerVocabulary.ChildrenSongs), "km", 1),
            // Meant for a later app version: the topic menus of this one leave it out.
            (20, LegacyKhmer.Encode(KhmerVocabulary.WeddingMusic), "km", 999),
        };

        return specs.Select(s => new DemoTopic(s.Id, s.Name, TopicPictureName(s.Id), random.Next(120, 5000), s.MinimumVersion, s.Language)).ToList();
    }

    public static string TopicPictureName(int topicId) => $"topic{topicId}.png";

    public const string DefaultAvatarPicture = "DefaultAvatar.png";

    private static Dictionary<string, byte[]> BuildPictures(IReadOnlyList<DemoTopic> topics)
    {
        var symbols = Enum.GetValues<TopicSymbol>();
        var jobs = new List<(string Name, Func<byte[]> Draw)>();
        for (var i = 0; i < topics.Count; i++)
        {
            var index = i;
            var topic = topics[i];
            var symbol = topic.Id switch
            {
                NewSongsTopicId => TopicSymbol.Microphone,
                OldSongsTopicId => TopicSymbol.Disc,
                _ => symbols[index % symbols.Length],
            };
            jobs.Add((topic.ImageUrl, () => PictureArtist.Topic(symbol, index)));
        }

        jobs.Add((DefaultAvatarPicture, PictureArtist.DefaultAvatar));
        for (var i = 0; i < BotRoster.Names.Count; i++)
        {
            var index = i;
            jobs.Add((BotRoster.PictureFileName(BotRoster.Names[i]), () => PictureArtist.Avatar(BotRoster.Names[index], index)));
        }

        var results = new byte[jobs.Count][];
        Parallel.For(0, jobs.Count, i => results[i] = jobs[i].Draw());
        return jobs.Select((j, i) => (j.Name, Png: results[i])).ToDictionary(p => p.Name, p => p.Png, StringComparer.Ordinal);
    }

    private static List<DemoAppVersion> BuildAppVersions()
    {
        var created = new DateTimeOffset(2024, 1, 15, 9, 0, 0, TimeSpan.Zero);
        var notice = LegacyKhmer.EncodeEscapedLines(KhmerVocabulary.NewVersionNotice);
        // The demo's current version asks nobody to update; operators raise these values on release.
        return
        [
            new DemoAppVersion("1.0.0", "android", "A new version is available.", "Une nouvelle version est disponible.", notice,
                "Hay una nueva versión disponible.", "https://example.org/pellora/android", 100, 1, false, false,
                "65a4f3c0e1d2b3a4c5d6e7f8", "65a4f3c0e1d2b3a4c5d6e7f8", created, created, 0),
            new DemoAppVersion("1.0.0", "ios", "A new version is available.", "Une nouvelle version est disponible.", notice,
                "Hay una nueva versión disponible.", "https://example.org/pellora/ios", 100, 1, false, false,
                "65a4f3c0e1d2b3a4c5d6e7f9", "65a4f3c0e1d2b3a4c5d6e7f9", created, created, 0),
        ];
    }
}
