namespace ArStudio.App.Shell;

/// <summary>The persistent canvas's toast: a short message that fades in, stays and fades out.</summary>
public interface IToast
{
    void showToast(string text, float duration);
}
