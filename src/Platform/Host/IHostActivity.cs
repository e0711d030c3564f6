namespace ArStudio.Platform.Host;

/// <summary>
/// The host the app runs in, with the operations of the phone's host activity: its own
/// "startMyActivity", its package manager, and starting another app from a launch intent.
/// </summary>
public interface IHostActivity
{
    void startMyActivity();

    IPackageManager getPackageManager();

    void startActivity(LaunchIntent intent);
}
