namespace Pellora.Backend.Store;

/// <summary>
/// The schema history. The SQL is written once for both databases: INTEGER, BIGINT, TEXT and
/// BOOLEAN mean the same to SQLite and PostgreSQL, and times are Unix milliseconds so neither
/// database's date handling is involved. Never edit a released step; add the next one.
/// </summary>
public static class SchemaMigrations
{
    public static IReadOnlyList<SchemaMigration> All { get; } =
    [
        new(1, "content", """
            CREATE TABLE topics (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                image_url TEXT NOT NULL,
                followers_number INTEGER NOT NULL,
                minimum_version INTEGER NOT NULL,
                language TEXT NOT NULL
            );

            -- No foreign key to topics: a question may name a topic that does not exist (yet), and the
            -- client copes with that by showing no topic.
            CREATE TABLE questions (
                id INTEGER PRIMARY KEY,
                topic_id INTEGER NOT NULL,
                body TEXT NOT NULL,
                image_url TEXT NOT NULL,
                song_url TEXT NOT NULL,
                correct_answer INTEGER NOT NULL,
                quiz_type INTEGER NOT NULL,
                bundle TEXT NOT NULL,
                active BOOLEAN NOT NULL
            );
            CREATE INDEX questions_by_active ON questions (active, id);

            CREATE TABLE answers (
                question_id INTEGER NOT NULL REFERENCES questions (id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                id INTEGER NOT NULL,
                body TEXT NOT NULL,
                image_url TEXT NOT NULL,
                PRIMARY KEY (question_id, position)
            );

            CREATE TABLE game_settings (
                id INTEGER PRIMARY KEY CHECK (id = 1),
                required_number_of_topics INTEGER NOT NULL,
                number_of_questions_in_game INTEGER NOT NULL
            );
            INSERT INTO game_settings (id, required_number_of_topics, number_of_questions_in_game) VALUES (1, 0, 0);

            CREATE TABLE archives (
                name TEXT PRIMARY KEY,
                version BIGINT NOT NULL CHECK (version BETWEEN 1 AND 4294967295),
                status INTEGER NOT NULL,
                file TEXT NOT NULL,
                content_hash TEXT NOT NULL,
                updated_at BIGINT NOT NULL
            );

            CREATE TABLE app_versions (
                record_id TEXT PRIMARY KEY,
                id TEXT NOT NULL,
                version_code TEXT NOT NULL,
                platform TEXT NOT NULL,
                description_en TEXT NOT NULL,
                description_fr TEXT NOT NULL,
                description_kh TEXT NOT NULL,
                description_sp TEXT NOT NULL,
                link TEXT NOT NULL,
                version_value INTEGER NOT NULL,
                build_number INTEGER NOT NULL,
                force_update BOOLEAN NOT NULL,
                should_notify BOOLEAN NOT NULL,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                revision INTEGER NOT NULL
            );
            """),
    ];
}
