namespace ArStudio.DevServer.Identity;

/// <summary>The identity provider's tables: registered apps, test identities, one-time codes and access tokens.</summary>
public sealed class ProviderStore
{
    /// <summary>How long a login code can be exchanged.</summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    /// <summary>How long an access token is valid; the same as WeChat's.</summary>
    public static readonly TimeSpan AccessTokenLifetime = TimeSpan.FromHours(2);
    /// <summary>How long a refresh token is valid; the same as WeChat's.</summary>
    public static readonly TimeSpan RefreshTokenLifetime = TimeSpan.FromDays(30);

    private readonly SqliteDatabase db;
    private readonly TimeProvider clock;

    /// <summary>Creates the provider's tables in <paramref name="db"/> when they are missing.</summary>
    public ProviderStore(SqliteDatabase db, TimeProvider clock)
    {
        this.db = db;
        this.clock = clock;
        db.Execute("""
            CREATE TABLE IF NOT EXISTS provider_apps (appid TEXT PRIMARY KEY, secret_hash TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS provider_identities (openid TEXT PRIMARY KEY, unionid TEXT NOT NULL, nickname TEXT NOT NULL,
                sex INTEGER NOT NULL, province TEXT NOT NULL, city TEXT NOT NULL, country TEXT NOT NULL, created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS provider_codes (code_hash TEXT PRIMARY KEY, appid TEXT NOT NULL, openid TEXT NOT NULL, expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS provider_tokens (token_hash TEXT PRIMARY KEY, appid TEXT NOT NULL, openid TEXT NOT NULL, expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS provider_refresh (refresh_hash TEXT PRIMARY KEY, appid TEXT NOT NULL, openid TEXT NOT NULL, expires INTEGER NOT NULL);
            """);
    }

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Registers <paramref name="appId"/> with the hash of its secret, replacing an earlier secret.</summary>
    public void RegisterApp(string appId, string secret) =>
        db.Execute("INSERT INTO provider_apps (appid, secret_hash) VALUES ($a, $s) ON CONFLICT(appid) DO UPDATE SET secret_hash = $s",
            ("$a", appId), ("$s", Secrets.Hash(secret)));

    /// <summary>Whether an app with this id is registered.</summary>
    public bool IsApp(string appId) =>
        db.Query("SELECT 1 FROM provider_apps WHERE appid = $a", _ => true, ("$a", appId)).Count > 0;

    /// <summary>Whether <paramref name="secret"/> is the registered secret of <paramref name="appId"/>.</summary>
    public bool IsAppSecret(string appId, string secret)
    {
        var stored = db.Query("SELECT secret_hash FROM provider_apps WHERE appid = $a", r => r.GetString(0), ("$a", appId));
        return stored.Count == 1 && Secrets.SameSecret(stored[0], Secrets.Hash(secret));
    }

    /// <summary>Every test identity, oldest first.</summary>
    public List<TestIdentity> Identities() =>
        db.Query("SELECT openid, unionid, nickname, sex, province, city, country FROM provider_identities ORDER BY created, openid", ReadIdentity);

    /// <summary>The identity with this open id, or null.</summary>
    public TestIdentity? Identity(string openId) =>
        db.Query("SELECT openid, unionid, nickname, sex, province, city, country FROM provider_identities WHERE openid = $o", ReadIdentity, ("$o", openId))
          .FirstOrDefault();

    /// <summary>Creates a test identity with fresh open and union ids in WeChat's 28-character form.</summary>
    public TestIdentity CreateIdentity(string nickname, int sex)
    {
        var identity = new TestIdentity("o" + Secrets.NewToken(20)[..27], "u" + Secrets.NewToken(20)[..27], nickname, sex, "Dev", "Loopback", "CN");
        db.Execute("""
            INSERT INTO provider_identities (openid, unionid, nickname, sex, province, city, country, created)
            VALUES ($o, $u, $n, $s, $p, $c, $k, $t)
            """, ("$o", identity.OpenId), ("$u", identity.UnionId), ("$n", identity.Nickname), ("$s", identity.Sex),
            ("$p", identity.Province), ("$c", identity.City), ("$k", identity.Country), ("$t", clock.GetUtcNow().ToUnixTimeMilliseconds()));
        return identity;
    }

    /// <summary>Issues a one-time login code for <paramref name="openId"/> at <paramref name="appId"/>.</summary>
    public string IssueCode(string appId, string openId)
    {
        var code = Secrets.NewToken(24);
        db.Execute("INSERT INTO provider_codes (code_hash, appid, openid, expires) VALUES ($h, $a, $o, $e)",
            ("$h", Secrets.Hash(code)), ("$a", appId), ("$o", openId), ("$e", Now + (long)CodeLifetime.TotalSeconds));
        return code;
    }

    /// <summary>Uses up a login code: the open id it was issued for, or null when it is unknown, used, expired or for another app.</summary>
    public string? RedeemCode(string appId, string code)
    {
        var hash = Secrets.Hash(code);
        var rows = db.ExecuteQuery("DELETE FROM provider_codes WHERE code_hash = $h RETURNING appid, openid, expires",
            r => (AppId: r.GetString(0), OpenId: r.GetString(1), Expires: r.GetInt64(2)), ("$h", hash));
        return rows.Count == 1 && rows[0].AppId == appId && rows[0].Expires > Now ? rows[0].OpenId : null;
    }

    /// <summary>Issues an access token and a refresh token for <paramref name="openId"/>.</summary>
    public (string AccessToken, string RefreshToken) IssueTokens(string appId, string openId)
    {
        var refresh = Secrets.NewToken();
        db.Execute("INSERT INTO provider_refresh (refresh_hash, appid, openid, expires) VALUES ($h, $a, $o, $e)",
            ("$h", Secrets.Hash(refresh)), ("$a", appId), ("$o", openId), ("$e", Now + (long)RefreshTokenLifetime.TotalSeconds));
        return (IssueAccessToken(appId, openId), refresh);
    }

    /// <summary>A new access token for the holder of a valid refresh token, with its open id; null when the refresh token is not valid.</summary>
    public (string AccessToken, string OpenId)? Refresh(string appId, string refreshToken)
    {
        var rows = db.Query("SELECT appid, openid, expires FROM provider_refresh WHERE refresh_hash = $h",
            r => (AppId: r.GetString(0), OpenId: r.GetString(1), Expires: r.GetInt64(2)), ("$h", Secrets.Hash(refreshToken)));
        if (rows.Count != 1 || rows[0].AppId != appId || rows[0].Expires <= Now)
            return null;
        return (IssueAccessToken(appId, rows[0].OpenId), rows[0].OpenId);
    }

    /// <summary>Checks an access token: 0 when it is valid for <paramref name="openId"/>, otherwise WeChat's error code.</summary>
    public int CheckAccessToken(string accessToken, string openId)
    {
        var rows = db.Query("SELECT openid, expires FROM provider_tokens WHERE token_hash = $h",
            r => (OpenId: r.GetString(0), Expires: r.GetInt64(1)), ("$h", Secrets.Hash(accessToken)));
        if (rows.Count != 1)
            return WeChatErrors.InvalidCredential;
        if (rows[0].Expires <= Now)
            return WeChatErrors.AccessTokenExpired;
        return rows[0].OpenId == openId ? 0 : WeChatErrors.InvalidOpenId;
    }

    private string IssueAccessToken(string appId, string openId)
    {
        var token = Secrets.NewToken();
        db.Execute("INSERT INTO provider_tokens (token_hash, appid, openid, expires) VALUES ($h, $a, $o, $e)",
            ("$h", Secrets.Hash(token)), ("$a", appId), ("$o", openId), ("$e", Now + (long)AccessTokenLifetime.TotalSeconds));
        return token;
    }

    private static TestIdentity ReadIdentity(Microsoft.Data.Sqlite.SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetString(5), r.GetString(6));
}
