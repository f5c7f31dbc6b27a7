namespace Kestrix.Game.Core;

using Kestrix.Engine;

/// <summary>Pauses, slows and resumes game time, remembering the speed in force before.</summary>
public sealed class GameCtrl : Component
{
    public static GameCtrl? instance;

    public bool isStop;
    public float timeScale = 1f;
    public bool isSlow;

    /// <summary>The slow-motion speed used while the skill panel or the skin dialog is open.</summary>
    public const float SlowScale = 0.2f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Pause()
    {
        timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    public void Slow()
    {
        if (isSlow) return;
        timeScale = Time.TimeScale;
        Time.TimeScale = SlowScale;
        isSlow = true;
    }

    public void Resume()
    {
        Time.TimeScale = timeScale;
        isSlow = false;
    }
}
