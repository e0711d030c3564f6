namespace ArStudio.Platform.Host;

/// <summary>
/// The host the app runs in, with the operations of the phone's host activity: its own
/// "startMyActivity", its package manager, and starting another app from a launch intent.
/// </summary>
public interface IHostActivity
{
    void startMyActivity();

    /// <summary>False where "startMyActivity" has nothing to open (the desktop), so that a button for it can say so.</summary>
    bool HasActivityOfItsOwn { get; }

    IPackageManager getPackageManager();

    void startActivity(LaunchIntent intent);
}
