using ArStudio.Platform.Engine;

namespace ArStudio.App.Ui;

/// <summary>Requests a frame rate from the engine when it starts and whenever asked.</summary>
public sealed class SetTargetFramerate : Behaviour
{
    public int m_TargetFrameRate = 60;

    public int targetFrameRate
    {
        get => m_TargetFrameRate;
        set
        {
            m_TargetFrameRate = value;
            SetFrameRate();
        }
    }

    protected override void Start() => SetFrameRate();

    public void SetFrameRate() => Engine.Time.TargetFrameRate = m_TargetFrameRate;
}
