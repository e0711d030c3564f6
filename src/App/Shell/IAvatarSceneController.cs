namespace ArStudio.App.Shell;

/// <summary>The avatar scene's controller as the router sees it: it swaps the avatar on show.</summary>
public interface IAvatarSceneController
{
    /// <summary>Shows the avatar with this catalog key in place of the current one.</summary>
    void setARObject(string objType);
}
