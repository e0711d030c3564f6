/*
 * Plays one person's sign-in over three runs of the app, each a SignInRig on the same temporary
 * folder, which carries the state from run to run. The first run signs in through the TestBrowser
 * and records its secrets and identifiers. With that rig disposed, the files left in the folder
 * are searched for them. The second run has to sign in from what was kept, then logs out, and the
 * third reads back what the logout left stored.
 */
using System.Net;
using System.Text;
using ArStudio.App.Account;
using ArStudio.App.Shell;
using ArStudio.Platform.Social;

namespace ArStudio.App.Tests.Account;

/// <summary>The whole sign-in, headless, against the in-process development server, across a restart and a logout.</summary>
public sealed class SignInEndToEndTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("arstudio-signin-").FullName;
    private readonly TestBrowser browser = new();

    public void Dispose()
    {
        browser.Dispose();
        // Pooled SQLite connections can keep the database file open after they are closed, and on
        // Windows an open file would make the folder's deletion fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Sign_in_keeps_the_session_token_protected_survives_a_restart_and_logout_clears_it()
    {
        string firstToken, accessToken, openId, unionId;
        await using (var app = new SignInRig(folder))
        {
            // Nobody has authorized yet: the start's user-info request fails and changes nothing.
            app.RunUntil(() => app.Logged("fail! throwable stack = "));
            Assert.Equal(0, app.Logedin);
            Assert.True(app.Tab1.ActiveSelf);

            app.Login.WechatLogin();
            app.RunUntil(() => app.Login.LoginPage is not null);
            Assert.True(app.QrCode!.Width >= 25 * 6);
            Assert.True(app.Panel.Find(LoginDemo.OpenInBrowserPath)!.ActiveSelf);
            // RunWhile keeps stepping frames while the browser works; a plain await here would
            // leave the app standing still until the browser had finished.
            Assert.Equal(HttpStatusCode.OK, app.RunWhile(browser.SignInAsync(app.Login.LoginPage!, nickname: "小明")));

            app.RunUntil(() => app.Token.Length > 0 && app.Picture?.Name == "headimg");
            Assert.Equal(1, app.Logedin);
            Assert.Equal("Fade-out", app.PanelState);
            Assert.Null(app.QrCode);
            Assert.False(app.Panel.Find(LoginDemo.LoginQrPath)!.ActiveSelf);
            Assert.False(app.Tab1.ActiveSelf);
            Assert.True(app.Tab2.ActiveSelf);
            Assert.Equal("小明", app.Text(LoginDemo.NicknamePath));
            Assert.Equal(10, app.Text(LoginDemo.OpenIdTailName).Length);
            Assert.Equal(132, app.Picture!.Width);
            firstToken = app.Token;
            var authorization = app.Engine.Services.Get<ISocialClient>().GetAuthInfo();
            accessToken = (string)authorization["token"]!;
            openId = (string)authorization["userID"]!;
            unionId = (string)authorization["unionID"]!;
            Assert.Equal(0, app.Warnings("backend login"));
        }

        // Secrets appear in no plain file: not in the settings, not in the log, not in the credential file's bytes;
        // the person's identifiers reach the log only shortened.
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Where(f => !f.Contains("devserver")))
        {
            // Reading the whole file as bytes and decoding it also covers binary files, where a
            // token stored as plain text would still show up.
            var text = Encoding.UTF8.GetString(await File.ReadAllBytesAsync(file));
            Assert.DoesNotContain(firstToken, text);
            Assert.DoesNotContain(accessToken, text);
        }
        var log = await File.ReadAllTextAsync(Path.Combine(folder, "logs", "arstudio.log"));
        Assert.Contains("get user info result :", log);
        // Only the first four characters may show: an identifier "abcd1234" has to appear as
        // "abcd..." and nowhere in full.
        Assert.Contains(openId[..4] + "...", log);
        Assert.DoesNotContain(openId, log);
        Assert.DoesNotContain(unionId, log);

        // The first run's token is still stored when this run begins, so the wait compares with
        // it; waiting for any nonempty token could end before the new sign-in.
        await using (var restarted = new SignInRig(folder))
        {
            // No tap: the kept WeChat authorization signs in again and a fresh session replaces the old one.
            restarted.RunUntil(() => restarted.Token != firstToken && restarted.Text(LoginDemo.NicknamePath).Length > 0);
            Assert.Equal(1, restarted.Logedin);
            Assert.Equal("小明", restarted.Text(LoginDemo.NicknamePath));
            Assert.True(restarted.Tab2.ActiveSelf);
            Assert.False(restarted.Logged("fail!"));

            restarted.Login.Logout();
            // No frame runs between the logout and these checks, so Logout has to take effect
            // before it returns.
            Assert.Equal(0, restarted.Logedin);
            Assert.Equal("", restarted.Token);
            Assert.True(restarted.Tab1.ActiveSelf);
            Assert.False(restarted.Tab2.ActiveSelf);
        }

        // Without a start no panel is loaded that could sign in again, so the stores are read as
        // the logout left them; the rig's Panel and Login stay null.
        await using var afterLogout = new SignInRig(folder, start: false);
        Assert.Equal(0, afterLogout.Engine.Settings.GetInt(SettingsKeys.Logedin));
        Assert.Equal("", afterLogout.Engine.Credentials.Get(SettingsKeys.Token));
    }
}
