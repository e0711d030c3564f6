namespace ArStudio.DevServer.Backend;

/// <summary>
/// The backend's tables: its own settings, its users and their sessions (session tokens kept as hashes). Sessions
/// are bounded: each expires after the session lifetime, and a user keeps at most the newest few.
/// </summary>
public sealed class BackendStore
{
    private readonly SqliteDatabase db;
    private readonly TimeProvider clock;
    private readonly TimeSpan sessionLifetime;
    private readonly int maxSessionsPerUser;

    /// <summary>Creates the backend's tables in <paramref name="db"/> when they are missing.</summary>
    public BackendStore(SqliteDatabase db, TimeProvider clock, TimeSpan sessionLifetime, int maxSessionsPerUser)
    {
        if (sessionLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(sessionLifetime), "a session must live a while");
        if (maxSessionsPerUser < 1) throw new ArgumentOutOfRangeException(nameof(maxSessionsPerUser), "a user needs at least one session");
        this.db = db;
        this.clock = clock;
        this.sessionLifetime = sessionLifetime;
        this.maxSessionsPerUser = maxSessionsPerUser;
        db.Execute("""
            CREATE TABLE IF NOT EXISTS backend_settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS backend_users (id INTEGER PRIMARY KEY AUTOINCREMENT, openid TEXT NOT NULL UNIQUE,
                nickname TEXT NOT NULL, avatar_url TEXT NOT NULL, gender INTEGER NOT NULL, last_login INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS backend_sessions (token_hash TEXT PRIMARY KEY, user_id INTEGER NOT NULL REFERENCES backend_users(id),
                expires INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS backend_sessions_by_user ON backend_sessions (user_id, expires);
            CREATE INDEX IF NOT EXISTS backend_sessions_by_expiry ON backend_sessions (expires);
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
        db.ExecuteQuery("""
            INSERT INTO backend_users (openid, nickname, avatar_url, gender, last_login)
            VALUES ($o, COALESCE($n, ''), COALESCE($a, ''), COALESCE($g, 0), $t)
            ON CONFLICT(openid) DO UPDATE SET nickname = COALESCE($n, nickname), avatar_url = COALESCE($a, avatar_url),
                gender = COALESCE($g, gender), last_login = $t
            RETURNING id, nickname, avatar_url, gender
            """, r => (r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3)), ("$o", openId), ("$n", nickname), ("$a", avatarUrl),
            ("$g", gender), ("$t", clock.GetUtcNow().ToUnixTimeSeconds()))[0];

    /// <summary>
    /// Issues a fresh session token for the user; only its hash is stored. Expired sessions go, and so do the user's
    /// oldest beyond the newest few (signed out on those devices).
    /// </summary>
    public string IssueSession(long userId)
    {
        var token = Secrets.NewToken();
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        long expires = (clock.GetUtcNow() + sessionLifetime).ToUnixTimeSeconds();
        int keep = maxSessionsPerUser;
        db.Write(w =>
        {
            w.Execute("DELETE FROM backend_sessions WHERE expires <= $t", ("$t", now));
            w.Execute("INSERT INTO backend_sessions (token_hash, user_id, expires) VALUES ($h, $u, $e)",
                ("$h", Secrets.Hash(token)), ("$u", userId), ("$e", expires));
            // Issued in order, so the newest sessions expire last (rowid breaks ties within a second).
            return w.Execute("""
                DELETE FROM backend_sessions WHERE user_id = $u AND rowid NOT IN
                    (SELECT rowid FROM backend_sessions WHERE user_id = $u ORDER BY expires DESC, rowid DESC LIMIT $k)
                """, ("$u", userId), ("$k", keep));
        });
        return token;
    }

    /// <summary>The open id of the user holding a valid session token, or null.</summary>
    public string? SessionUser(string token) =>
        db.Query("""
            SELECT u.openid FROM backend_sessions s JOIN backend_users u ON u.id = s.user_id
            WHERE s.token_hash = $h AND s.expires > $t
            """, r => r.GetString(0), ("$h", Secrets.Hash(token)), ("$t", clock.GetUtcNow().ToUnixTimeSeconds())).FirstOrDefault();
}
