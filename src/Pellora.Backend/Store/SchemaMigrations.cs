/*
 * Builds the store's tables as an ordered list of steps, each with a version, a name and SQL text
 * that SchemaMigration.SqlFor picks for the store's kind. Later steps rest on the state the
 * earlier ones leave: step 3 copies coin_ledger into coin_entries before dropping it, and step 4
 * copies open stakes from coin_stakes onto the players rows before step 5 deletes them there.
 * Version numbers rise with gaps (5 is followed by 10, 61 by 70), so the order counts and not the
 * distance. Steps 60 and 61 change only rows and leave the tables as they are.
 */
namespace Pellora.Backend.Store;

/// <summary>
/// The schema history. The SQL is written once for both databases: INTEGER, BIGINT, TEXT and
/// BOOLEAN mean the same to SQLite and PostgreSQL, and times are Unix milliseconds so neither
/// database's date handling is involved; only a step about storage that SQLite alone has carries a form of
/// its own for it. Never edit a released step; add the next one.
/// </summary>
public static class SchemaMigrations
{
    /// <summary>
    /// Built once when the type is first used, so each read of the property gives the same list. In
    /// step 70 the two texts must lead to the same columns and rules. The PostgreSQL one drops
    /// game_players_game_id_player_id_key, the name that server gives the unnamed UNIQUE (game_id,
    /// player_id) of step 2, so the two steps are tied by that name. The SQLite one copies by
    /// explicit column lists, which also have to carry what step 40 added (position, ready_at,
    /// outcome, points and others): a column left out of a copy is lost when the old table is
    /// dropped.
    /// </summary>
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
        new(2, "accounts", """
            -- fb_id is null for accounts without a social login, so that the unique index skips them.
            CREATE TABLE players (
                id TEXT PRIMARY KEY,
                username TEXT NOT NULL,
                username_key TEXT NOT NULL UNIQUE,
                displayname TEXT NOT NULL,
                email TEXT NOT NULL,
                fb_id TEXT,
                password_hash TEXT NOT NULL,
                password_salt TEXT NOT NULL,
                password_iterations INTEGER NOT NULL,
                coins INTEGER NOT NULL CHECK (coins >= 0),
                trophy INTEGER NOT NULL,
                correct_answers INTEGER NOT NULL,
                current_score INTEGER NOT NULL,
                revision BIGINT NOT NULL,
                last_refill_at BIGINT,
                created_at BIGINT NOT NULL
            );
            CREATE UNIQUE INDEX players_by_fb_id ON players (fb_id) WHERE fb_id IS NOT NULL;
            CREATE INDEX players_by_rank ON players (trophy DESC, correct_answers DESC, id);

            -- Only the SHA-256 of a token is kept: a copy of this table signs nobody in.
            CREATE TABLE login_tokens (
                token_hash TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                created_at BIGINT NOT NULL
            );
            CREATE INDEX login_tokens_by_player ON login_tokens (player_id);

            -- A battle stake; at most one is open per player, and a payout settles it.
            CREATE TABLE coin_stakes (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                amount INTEGER NOT NULL CHECK (amount > 0),
                opened_at BIGINT NOT NULL,
                settled_at BIGINT,
                outcome TEXT,
                payout INTEGER
            );
            CREATE UNIQUE INDEX coin_stakes_one_open ON coin_stakes (player_id) WHERE settled_at IS NULL;
            CREATE INDEX coin_stakes_by_settlement ON coin_stakes (player_id, settled_at);

            -- Every change of a balance, numbered by the player's revision and written with it.
            CREATE TABLE coin_ledger (
                player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                revision BIGINT NOT NULL,
                amount INTEGER NOT NULL,
                balance INTEGER NOT NULL CHECK (balance >= 0),
                reason TEXT NOT NULL,
                stake_id TEXT,
                created_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, revision)
            );

            CREATE TABLE topic_follows (
                player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                topic_id INTEGER NOT NULL,
                followed_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, topic_id)
            );

            CREATE TABLE topic_scores (
                player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                topic_id INTEGER NOT NULL,
                score INTEGER NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, topic_id)
            );
            CREATE INDEX topic_scores_by_rank ON topic_scores (topic_id, score DESC, player_id);

            -- The server-refereed games: filled by matchmaking, read here as histories.
            CREATE TABLE games (
                id TEXT PRIMARY KEY,
                topic_id INTEGER NOT NULL,
                question_ids TEXT NOT NULL,
                status TEXT NOT NULL,
                created_at BIGINT NOT NULL,
                last_action_at BIGINT NOT NULL
            );
            CREATE INDEX games_by_status ON games (status, last_action_at);

            CREATE TABLE game_players (
                game_id TEXT NOT NULL REFERENCES games (id) ON DELETE CASCADE,
                seat INTEGER NOT NULL CHECK (seat IN (1, 2)),
                player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                score INTEGER NOT NULL,
                time_ms BIGINT NOT NULL,
                resources_ready BOOLEAN NOT NULL,
                last_seen_at BIGINT NOT NULL,
                PRIMARY KEY (game_id, seat),
                UNIQUE (game_id, player_id)
            );
            CREATE INDEX game_players_by_player ON game_players (player_id);

            -- answer_id 0 records a skipped question.
            CREATE TABLE game_answers (
                game_id TEXT NOT NULL REFERENCES games (id) ON DELETE CASCADE,
                player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                question_id INTEGER NOT NULL,
                answer_id INTEGER NOT NULL,
                correct_answer_id INTEGER NOT NULL,
                answered_at BIGINT NOT NULL,
                PRIMARY KEY (game_id, player_id, position)
            );

            -- A player waiting for an opponent on a topic; target_player_id null means anyone.
            CREATE TABLE game_requests (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                target_player_id TEXT REFERENCES players (id) ON DELETE CASCADE,
                topic_id INTEGER NOT NULL,
                status TEXT NOT NULL,
                last_update BIGINT NOT NULL
            );
            CREATE INDEX game_requests_by_status ON game_requests (status, topic_id);
            """),
        new(3, "ledger in time order", """
            -- Coin rows keyed in the order they are written, so that a commit of many coin changes
            -- appends to a few pages instead of touching one page per player; reading one player's
            -- history is an audit, rare enough to scan for.
            CREATE TABLE coin_entries (
                id TEXT PRIMARY KEY,
                player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                revision BIGINT NOT NULL,
                amount INTEGER NOT NULL,
                balance INTEGER NOT NULL CHECK (balance >= 0),
                reason TEXT NOT NULL,
                stake_id TEXT,
                created_at BIGINT NOT NULL
            );
            INSERT INTO coin_entries (id, player_id, revision, amount, balance, reason, stake_id, created_at)
                SELECT player_id || ':' || revision, player_id, revision, amount, balance, reason, stake_id, created_at FROM coin_ledger;
            DROP TABLE coin_ledger;

            -- The last payout lives on the player's row, where a retried one is recognised without an index over all stakes.
            DROP INDEX coin_stakes_by_settlement;
            ALTER TABLE players ADD COLUMN last_settled_at BIGINT;
            ALTER TABLE players ADD COLUMN last_outcome TEXT;
            ALTER TABLE players ADD COLUMN last_payout INTEGER;
            """),
        new(4, "open stake on the player", """
            -- A player's one open stake is a slot on its row (open while open_stake_amount is set): taking,
            -- settling and checking it is one statement on a row that every coin change locks and writes anyway.
            ALTER TABLE players ADD COLUMN open_stake_id TEXT;
            ALTER TABLE players ADD COLUMN open_stake_amount INTEGER;
            ALTER TABLE players ADD COLUMN open_stake_at BIGINT;
            UPDATE players SET
                open_stake_id = (SELECT s.id FROM coin_stakes s WHERE s.player_id = players.id AND s.settled_at IS NULL),
                open_stake_amount = (SELECT s.amount FROM coin_stakes s WHERE s.player_id = players.id AND s.settled_at IS NULL),
                open_stake_at = (SELECT s.opened_at FROM coin_stakes s WHERE s.player_id = players.id AND s.settled_at IS NULL);
            DROP INDEX coin_stakes_one_open;
            """),
        new(5, "stakes in the ledger", """
            -- A stake's opening and its payout are ledger rows that name it, and the open one is the slot on the
            -- player's row, so a coin change writes two rows instead of three. Only a stake that ends unpaid,
            -- which moves no coins, still gets a row here; the rows older releases kept open are the slots now.
            DELETE FROM coin_stakes WHERE settled_at IS NULL;
            """),
        new(10, "battle records", """
            -- One row per finished room battle, written once by the room service; the coin settlement reads it by
            -- battle id, the player's history by account. Moves and score adds are JSON texts read only whole.
            CREATE TABLE battle_records (
                battle_id TEXT PRIMARY KEY,
                room_name TEXT NOT NULL,
                first_account TEXT NOT NULL,
                second_account TEXT NOT NULL,
                started_at BIGINT NOT NULL,
                ended_at BIGINT NOT NULL,
                outcome INTEGER NOT NULL,
                leaver_account TEXT NOT NULL,
                question_ids TEXT NOT NULL,
                first_score INTEGER NOT NULL,
                second_score INTEGER NOT NULL,
                moves TEXT NOT NULL,
                score_adds TEXT NOT NULL
            );
            CREATE INDEX battle_records_by_first ON battle_records (first_account, ended_at);
            CREATE INDEX battle_records_by_second ON battle_records (second_account, ended_at);
            """),
        new(20, "battle settlements", """
            -- A room battle is settled once, on the first payout claim of either player; the payouts row of each
            -- seat answers the other player's claim and a retried one.
            CREATE TABLE battle_settlements (
                battle_id TEXT PRIMARY KEY,
                settled_at BIGINT NOT NULL
            );
            CREATE TABLE battle_payouts (
                battle_id TEXT NOT NULL REFERENCES battle_settlements (battle_id) ON DELETE CASCADE,
                player_id TEXT NOT NULL,
                outcome TEXT NOT NULL,
                payout INTEGER NOT NULL,
                settled_at BIGINT NOT NULL,
                PRIMARY KEY (battle_id, player_id)
            );

            -- The history writer walks the battles in the order they ended.
            CREATE INDEX battle_records_by_end ON battle_records (ended_at);
            """),
        new(30, "realtime database", """
            -- The realtime database's JSON tree, one row per leaf value. "top" is the path's first two
            -- segments, so a write replaces its subtree through the index instead of scanning every chat.
            CREATE TABLE realtime_leaves (
                path TEXT PRIMARY KEY,
                top TEXT NOT NULL,
                value TEXT NOT NULL,
                updated_at BIGINT NOT NULL
            );
            CREATE INDEX realtime_leaves_by_top ON realtime_leaves (top);
            """),
        new(40, "server-matched games", """
            -- The referee's clock and progress live on the game's row, so a restart picks a game up where it was.
            ALTER TABLE games ADD COLUMN position INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE games ADD COLUMN question_started_at BIGINT;
            ALTER TABLE games ADD COLUMN finished_at BIGINT;
            ALTER TABLE game_players ADD COLUMN ready_at BIGINT;
            ALTER TABLE game_answers ADD COLUMN outcome TEXT NOT NULL DEFAULT 'answer';
            ALTER TABLE game_answers ADD COLUMN points INTEGER NOT NULL DEFAULT 0;

            -- A search keeps its first time, which decides who is paired first, and names the game it was paired into.
            ALTER TABLE game_requests ADD COLUMN created_at BIGINT NOT NULL DEFAULT 0;
            ALTER TABLE game_requests ADD COLUMN game_id TEXT;
            CREATE INDEX game_requests_by_player ON game_requests (player_id, status);

            -- Questions that only server-matched games use (topics whose songs the content list does not carry).
            CREATE TABLE match_questions (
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
            CREATE INDEX match_questions_by_topic ON match_questions (topic_id, active);

            CREATE TABLE match_answers (
                question_id INTEGER NOT NULL REFERENCES match_questions (id) ON DELETE CASCADE,
                position INTEGER NOT NULL,
                id INTEGER NOT NULL,
                body TEXT NOT NULL,
                image_url TEXT NOT NULL,
                PRIMARY KEY (question_id, position)
            );
            """),
        new(50, "web chat", """
            -- A room's last stamp: the next line's stamp is taken by updating this row, which orders the room's writers.
            CREATE TABLE chat_rooms (
                room TEXT PRIMARY KEY,
                last_stamp BIGINT NOT NULL
            );

            CREATE TABLE chat_lines (
                room TEXT NOT NULL,
                stamp BIGINT NOT NULL,
                sender TEXT NOT NULL,
                message TEXT NOT NULL,
                PRIMARY KEY (room, stamp)
            );
            """),
        new(60, "no login names on show", """
            -- Sign-up once copied the login name into the display name that every player list publishes.
            UPDATE players SET displayname = '' WHERE fb_id IS NULL AND displayname = username;
            """),
        new(61, "social keys freed", """
            -- A sign-up name written with a compatibility colon once folded into the key of a social account
            -- and kept that account from ever being created. Such names are refused now; the accounts that hold
            -- one give the key back (a key with ':' that no typed name folds to).
            UPDATE players SET username_key = 'refused-name:' || id WHERE fb_id IS NULL AND username_key LIKE 'social:%';
            """),
        new(70, "battle tables stored by their keys", """
            -- PostgreSQL keeps every table apart from its key's index anyway; what changes for both is the indexes. The
            -- stale-game sweep only reads games still being played, so finished games (every battle's history among
            -- them) stay out of its index; a seat's uniqueness per player is kept with the player first, which is also
            -- the index a player's history is found by.
            DROP INDEX games_by_status;
            CREATE INDEX games_playing ON games (last_action_at) WHERE status = 'playing';
            DROP INDEX game_players_by_player;
            ALTER TABLE game_players DROP CONSTRAINT game_players_game_id_player_id_key;
            ALTER TABLE game_players ADD CONSTRAINT game_players_player_game UNIQUE (player_id, game_id);
            """)
        {
            SqliteSql = """
                -- Tables keyed by a text id and written by every battle are stored by that key: one b-tree per table instead
                -- of the table and its key's index, so each row is one insert instead of two and dirties half the pages. Each table is
                -- rebuilt (a copy, the old one dropped, the copy renamed) with its children built before its own drop, so that
                -- dropping a parent cascades into nothing; renaming a parent carries its children's references along.
                -- The battle records stay as they are: their moves make rows too long for a key-ordered page.
                CREATE TABLE battle_settlements_new (
                    battle_id TEXT PRIMARY KEY,
                    settled_at BIGINT NOT NULL
                ) WITHOUT ROWID;
                INSERT INTO battle_settlements_new (battle_id, settled_at) SELECT battle_id, settled_at FROM battle_settlements;
                CREATE TABLE battle_payouts_new (
                    battle_id TEXT NOT NULL REFERENCES battle_settlements_new (battle_id) ON DELETE CASCADE,
                    player_id TEXT NOT NULL,
                    outcome TEXT NOT NULL,
                    payout INTEGER NOT NULL,
                    settled_at BIGINT NOT NULL,
                    PRIMARY KEY (battle_id, player_id)
                ) WITHOUT ROWID;
                INSERT INTO battle_payouts_new (battle_id, player_id, outcome, payout, settled_at)
                    SELECT battle_id, player_id, outcome, payout, settled_at FROM battle_payouts;
                DROP TABLE battle_payouts;
                DROP TABLE battle_settlements;
                ALTER TABLE battle_settlements_new RENAME TO battle_settlements;
                ALTER TABLE battle_payouts_new RENAME TO battle_payouts;

                -- Games: the stale-game sweep is the only reader by status, and only of games still being played, so the
                -- finished ones (every battle's history among them) stay out of that index. The seat's uniqueness per player is
                -- kept with the player first, which is also the index a player's history is found by.
                CREATE TABLE games_new (
                    id TEXT PRIMARY KEY,
                    topic_id INTEGER NOT NULL,
                    question_ids TEXT NOT NULL,
                    status TEXT NOT NULL,
                    created_at BIGINT NOT NULL,
                    last_action_at BIGINT NOT NULL,
                    position INTEGER NOT NULL DEFAULT 0,
                    question_started_at BIGINT,
                    finished_at BIGINT
                ) WITHOUT ROWID;
                INSERT INTO games_new (id, topic_id, question_ids, status, created_at, last_action_at, position, question_started_at, finished_at)
                    SELECT id, topic_id, question_ids, status, created_at, last_action_at, position, question_started_at, finished_at FROM games;
                CREATE TABLE game_players_new (
                    game_id TEXT NOT NULL REFERENCES games_new (id) ON DELETE CASCADE,
                    seat INTEGER NOT NULL CHECK (seat IN (1, 2)),
                    player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                    score INTEGER NOT NULL,
                    time_ms BIGINT NOT NULL,
                    resources_ready BOOLEAN NOT NULL,
                    last_seen_at BIGINT NOT NULL,
                    ready_at BIGINT,
                    PRIMARY KEY (game_id, seat),
                    UNIQUE (player_id, game_id)
                ) WITHOUT ROWID;
                INSERT INTO game_players_new (game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at, ready_at)
                    SELECT game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at, ready_at FROM game_players;
                CREATE TABLE game_answers_new (
                    game_id TEXT NOT NULL REFERENCES games_new (id) ON DELETE CASCADE,
                    player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                    position INTEGER NOT NULL,
                    question_id INTEGER NOT NULL,
                    answer_id INTEGER NOT NULL,
                    correct_answer_id INTEGER NOT NULL,
                    answered_at BIGINT NOT NULL,
                    outcome TEXT NOT NULL DEFAULT 'answer',
                    points INTEGER NOT NULL DEFAULT 0,
                    PRIMARY KEY (game_id, player_id, position)
                ) WITHOUT ROWID;
                INSERT INTO game_answers_new (game_id, player_id, position, question_id, answer_id, correct_answer_id, answered_at, outcome, points)
                    SELECT game_id, player_id, position, question_id, answer_id, correct_answer_id, answered_at, outcome, points FROM game_answers;
                DROP TABLE game_answers;
                DROP TABLE game_players;
                DROP TABLE games;
                ALTER TABLE games_new RENAME TO games;
                ALTER TABLE game_players_new RENAME TO game_players;
                ALTER TABLE game_answers_new RENAME TO game_answers;
                CREATE INDEX games_playing ON games (last_action_at) WHERE status = 'playing';

                -- The ledger and the ended stakes: time-ordered keys, read by player only for an audit.
                CREATE TABLE coin_entries_new (
                    id TEXT PRIMARY KEY,
                    player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                    revision BIGINT NOT NULL,
                    amount INTEGER NOT NULL,
                    balance INTEGER NOT NULL CHECK (balance >= 0),
                    reason TEXT NOT NULL,
                    stake_id TEXT,
                    created_at BIGINT NOT NULL
                ) WITHOUT ROWID;
                INSERT INTO coin_entries_new (id, player_id, revision, amount, balance, reason, stake_id, created_at)
                    SELECT id, player_id, revision, amount, balance, reason, stake_id, created_at FROM coin_entries;
                DROP TABLE coin_entries;
                ALTER TABLE coin_entries_new RENAME TO coin_entries;

                CREATE TABLE coin_stakes_new (
                    id TEXT PRIMARY KEY,
                    player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
                    amount INTEGER NOT NULL CHECK (amount > 0),
                    opened_at BIGINT NOT NULL,
                    settled_at BIGINT,
                    outcome TEXT,
                    payout INTEGER
                ) WITHOUT ROWID;
                INSERT INTO coin_stakes_new (id, player_id, amount, opened_at, settled_at, outcome, payout)
                    SELECT id, player_id, amount, opened_at, settled_at, outcome, payout FROM coin_stakes;
                DROP TABLE coin_stakes;
                ALTER TABLE coin_stakes_new RENAME TO coin_stakes;
                """,
        },
    ];
}
