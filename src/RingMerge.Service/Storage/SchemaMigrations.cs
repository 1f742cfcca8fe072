namespace RingMerge.Service.Storage;

/// <summary>One step of a store's schema. Steps are applied in version order, each once, and never edited once shipped.</summary>
public sealed record Migration(int Version, string Name, string Sql);

/// <summary>
/// Each store's schema as one ordered list of the same steps in its own dialect. A store applies
/// what its database lacks at start, in one transaction under a lock, so processes starting
/// together migrate once. To change the schema, append a step to both lists; the version table
/// ("schema_migrations") records which steps a database has.
/// </summary>
public static class SchemaMigrations
{
    public const string VersionTable = "schema_migrations";

    public static IReadOnlyList<Migration> Sqlite { get; } =
    [
        // IF NOT EXISTS: files written before the version table existed already hold these tables,
        // and adopt them unchanged.
        new(1, "players and sessions", """
            CREATE TABLE IF NOT EXISTS players (
                id              INTEGER PRIMARY KEY AUTOINCREMENT,
                device_id       TEXT UNIQUE,
                created_at      INTEGER NOT NULL,
                last_seen_at    INTEGER NOT NULL,
                platform        INTEGER NOT NULL,
                device_model    TEXT NOT NULL,
                device_os       TEXT NOT NULL,
                lang            TEXT NOT NULL,
                client_version  REAL NOT NULL,
                user_age        INTEGER NOT NULL,
                advertiser_id   TEXT
            );
            CREATE TABLE IF NOT EXISTS sessions (
                id              INTEGER PRIMARY KEY AUTOINCREMENT,
                player_id       INTEGER NOT NULL REFERENCES players(id),
                started_at      INTEGER NOT NULL,
                platform        INTEGER NOT NULL,
                environment     INTEGER NOT NULL,
                client_version  REAL NOT NULL
            );
            CREATE INDEX IF NOT EXISTS sessions_by_player ON sessions(player_id);
            """),
        new(2, "registration count", RegistrationCount),
        // One row per piece of work that must happen once across every process: see RunOnceAsync.
        new(3, "work claims", """
            CREATE TABLE work_claims (
                work_key    TEXT PRIMARY KEY,
                claimed_at  INTEGER NOT NULL
            );
            """),
        // A board is one period of one mode; its rows are the real players, rivals are computed.
        new(4, "leaderboards", """
            CREATE TABLE lb_boards (
                id           INTEGER PRIMARY KEY AUTOINCREMENT,
                mode         INTEGER NOT NULL,
                period       INTEGER NOT NULL,
                region       TEXT NOT NULL,
                level        INTEGER NOT NULL,
                group_key    INTEGER NOT NULL,
                starts_at    INTEGER NOT NULL,
                expires_on   INTEGER NOT NULL,
                rival_count  INTEGER NOT NULL,
                rival_pace   REAL NOT NULL,
                closed       INTEGER NOT NULL DEFAULT 0,
                UNIQUE (mode, period, region, level, group_key)
            );
            CREATE INDEX lb_boards_open ON lb_boards(mode, closed, expires_on);
            CREATE TABLE lb_entries (
                seq          INTEGER PRIMARY KEY AUTOINCREMENT,
                board_id     INTEGER NOT NULL REFERENCES lb_boards(id),
                player_id    INTEGER NOT NULL REFERENCES players(id),
                mode         INTEGER NOT NULL,
                period       INTEGER NOT NULL,
                score        INTEGER NOT NULL DEFAULT 0,
                UNIQUE (board_id, player_id),
                UNIQUE (player_id, mode, period)
            );
            CREATE INDEX lb_entries_rank ON lb_entries(board_id, score DESC, seq, player_id);
            CREATE INDEX lb_entries_period ON lb_entries(mode, period);
            CREATE TABLE lb_profiles (
                player_id     INTEGER PRIMARY KEY REFERENCES players(id),
                profile       TEXT NOT NULL,
                league_level  INTEGER NOT NULL DEFAULT 1,
                budget_window INTEGER NOT NULL DEFAULT 0,
                budget_calls  INTEGER NOT NULL DEFAULT 0,
                budget_points INTEGER NOT NULL DEFAULT 0
            );
            """),
        // A board's period-end payout, one per player and board. AUTOINCREMENT: an id is never
        // handed out again, even after the row with the largest one is gone.
        new(5, "period rewards", """
            CREATE TABLE lb_rewards (
                id          INTEGER PRIMARY KEY AUTOINCREMENT,
                board_id    INTEGER NOT NULL REFERENCES lb_boards(id),
                player_id   INTEGER NOT NULL REFERENCES players(id),
                granted_at  INTEGER NOT NULL,
                reward      TEXT NOT NULL,
                UNIQUE (board_id, player_id)
            );
            CREATE INDEX lb_rewards_by_player ON lb_rewards(player_id, granted_at);
            """),
    ];

    public static IReadOnlyList<Migration> Postgres { get; } =
    [
        // Identity columns draw from a sequence, which never hands a value out twice, even to
        // transactions that roll back.
        new(1, "players and sessions", """
            CREATE TABLE players (
                id              BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                device_id       TEXT UNIQUE,
                created_at      BIGINT NOT NULL,
                last_seen_at    BIGINT NOT NULL,
                platform        INTEGER NOT NULL,
                device_model    TEXT NOT NULL,
                device_os       TEXT NOT NULL,
                lang            TEXT NOT NULL,
                client_version  REAL NOT NULL,
                user_age        INTEGER NOT NULL,
                advertiser_id   TEXT
            );
            CREATE TABLE sessions (
                id              BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                player_id       BIGINT NOT NULL REFERENCES players(id),
                started_at      BIGINT NOT NULL,
                platform        INTEGER NOT NULL,
                environment     INTEGER NOT NULL,
                client_version  REAL NOT NULL
            );
            CREATE INDEX sessions_by_player ON sessions(player_id);
            """),
        new(2, "registration count", RegistrationCount),
        new(3, "work claims", """
            CREATE TABLE work_claims (
                work_key    TEXT PRIMARY KEY,
                claimed_at  BIGINT NOT NULL
            );
            """),
        new(4, "leaderboards", """
            CREATE TABLE lb_boards (
                id           INTEGER GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                mode         INTEGER NOT NULL,
                period       BIGINT NOT NULL,
                region       TEXT NOT NULL,
                level        INTEGER NOT NULL,
                group_key    BIGINT NOT NULL,
                starts_at    BIGINT NOT NULL,
                expires_on   BIGINT NOT NULL,
                rival_count  INTEGER NOT NULL,
                rival_pace   DOUBLE PRECISION NOT NULL,
                closed       INTEGER NOT NULL DEFAULT 0,
                UNIQUE (mode, period, region, level, group_key)
            );
            CREATE INDEX lb_boards_open ON lb_boards(mode, closed, expires_on);
            CREATE TABLE lb_entries (
                seq          BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                board_id     INTEGER NOT NULL REFERENCES lb_boards(id),
                player_id    BIGINT NOT NULL REFERENCES players(id),
                mode         INTEGER NOT NULL,
                period       BIGINT NOT NULL,
                score        BIGINT NOT NULL DEFAULT 0,
                UNIQUE (board_id, player_id),
                UNIQUE (player_id, mode, period)
            );
            CREATE INDEX lb_entries_rank ON lb_entries(board_id, score DESC, seq, player_id);
            CREATE INDEX lb_entries_period ON lb_entries(mode, period);
            CREATE TABLE lb_profiles (
                player_id     BIGINT PRIMARY KEY REFERENCES players(id),
                profile       TEXT NOT NULL,
                league_level  INTEGER NOT NULL DEFAULT 1,
                budget_window BIGINT NOT NULL DEFAULT 0,
                budget_calls  INTEGER NOT NULL DEFAULT 0,
                budget_points BIGINT NOT NULL DEFAULT 0
            );
            """),
        // 32-bit ids: the client reads a reward's id as a 32-bit number.
        new(5, "period rewards", """
            CREATE TABLE lb_rewards (
                id          INTEGER GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                board_id    INTEGER NOT NULL REFERENCES lb_boards(id),
                player_id   BIGINT NOT NULL REFERENCES players(id),
                granted_at  BIGINT NOT NULL,
                reward      TEXT NOT NULL,
                UNIQUE (board_id, player_id)
            );
            CREATE INDEX lb_rewards_by_player ON lb_rewards(player_id, granted_at);
            """),
    ];

    // Lets the find-or-create statement tell a new player (count 1) from a returning one in the
    // same round trip. Rows from before this step have registered at least once.
    private const string RegistrationCount = "ALTER TABLE players ADD COLUMN registrations INTEGER NOT NULL DEFAULT 1;";
}
