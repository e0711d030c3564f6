namespace ArStudio.DevServer.Backend;

/// <summary>The backend's tables: its own settings, its users and their sessions (session tokens kept as hashes).</summary>
public sealed class BackendStore
{
    /// <summary>How long a session token stays valid.</summary>
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);

    private readonly SqliteDatabase db;
    private readonly TimeProvider clock;

    /// <summary>Creates the backend's tables in <paramref name="db"/> when they are missing.</summary>
    public BackendStore(SqliteDatabase db, TimeProvider clock)
    {
        this.db = db;
        this.clock = clock;
        db.Execute("""
            CREATE TABLE IF NOT EXISTS backend_settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS backend_users (id INTEGER PRIMARY KEY AUTOINCREMENT, openid TEXT NOT NULL UNIQUE,
                nickname TEXT NOT NULL, avatar_url TEXT NOT NULL, gender INTEGER NOT NULL, last_login INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS backend_sessions (token_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES backend_users(id),
                expires INTEGER NOT NULL);
            """);
    }

    /// <summary>The stored value of a backend setting, or null.</summary>
    public string? Setting(string key) =>
        db.Query("SELECT value FROM backend_settings WHERE key = $k", r => r.GetString(0), ("$k", key)).FirstOrDefault();

    /// <summary>Stores a backend setting.</summary>
    public void SetSetting(string key, string value) =>
        db.Execute("INSERT INTO backend_settings (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = $v", ("$k", key), ("$v", value));

    /// <summary>Creates the user of <paramref name="openId"/> or updates their profile; a null member keeps the stored
    /// value (empty or 0 for a new user). Returns the user id and the profile as stored now.</summary>
    public (long Id, string NickName, string AvatarUrl, int Gender) UpsertUser(string openId, string? nickname, string? avatarUrl, int? gender) =>
        db.Query("""
            INSERT INTO backend_users (openid, nickname, avatar_url, gender, last_login)
            VALUES ($o, COALESCE($n, ''), COALESCE($a, ''), COALESCE($g, 0), $t)
            ON CONFLICT(openid) DO UPDATE SET nickname = COALESCE($n, nickname), avatar_url = COALESCE($a, avatar_url),
                gender = COALESCE($g, gender), last_login = $t
            RETURNING id, nickname, avatar_url, gender
            """, r => (r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3)), ("$o", openId), ("$n", nickname), ("$a", avatarUrl),
            ("$g", gender), ("$t", clock.GetUtcNow().ToUnixTimeSeconds()))[0];

    /// <summary>Issues a fresh session token for the user; only its hash is stored.</summary>
    public string IssueSession(long userId)
    {
        var token = Secrets.NewToken();
        db.Execute("INSERT INTO backend_sessions (token_hash, user_id, expires) VALUES ($h, $u, $e)",
            ("$h", Secrets.Hash(token)), ("$u", userId), ("$e", (clock.GetUtcNow() + SessionLifetime).ToUnixTimeSeconds()));
        return token;
    }

    /// <summary>The open id of the user holding a valid session token, or null.</summary>
    public string? SessionUser(string token) =>
        db.Query("""
            SELECT u.openid FROM backend_sessions s JOIN backend_users u ON u.id = s.user_id
            WHERE s.token_hash = $h AND s.expires > $t
            """, r => r.GetString(0), ("$h", Secrets.Hash(token)), ("$t", clock.GetUtcNow().ToUnixTimeSeconds())).FirstOrDefault();
}
