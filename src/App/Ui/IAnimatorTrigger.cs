namespace ArStudio.App.Ui;

/// <summary>An animator that takes named triggers.</summary>
public interface IAnimatorTrigger
{
    void SetTrigger(string name);
}
