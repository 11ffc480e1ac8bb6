using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The standard message dialog: a titled message the user closes, a timed one that closes itself, or a
/// waiting one whose trailing dots animate until the work is done.
/// </summary>
public sealed class UserMessage : SceneSingleton<UserMessage>
{
    public Text? title;
    public Text? message;
    public Button? close_;
    public string originalMessage = "";
    public float timer;
    public float waitTime = 0.5f;
    public float waitTimer;
    public int maxDots = 3;
    public int totalDots;
    public string dots = "";

    protected override void OnSingletonCreated()
    {
        close_?.OnClick.AddListener(Close);
    }

    protected override void OnFirstFrame() => SceneObject.SetActive(false);

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>An untitled message: time above 0 closes it after that many seconds, 0 keeps it, below 0 waits with dots.</summary>
    public void Show(string message, float time)
    {
        SetText(this.title, "");
        SetText(this.message, message);
        originalMessage = message;
        timer = time;
        if (time < 0)
        {
            SetCloseVisible(false);
            waitTimer = waitTime;
        }
        else
        {
            SetCloseVisible(true);
            StopDots();
        }
        SceneObject.SetActive(true);
    }

    /// <summary>A titled message that stays until the user closes it.</summary>
    public void Show(string title, string message)
    {
        SetText(this.title, title);
        SetText(this.message, message);
        originalMessage = message;
        timer = 0;
        StopDots();
        SetCloseVisible(true);
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        timer = 0;
        waitTimer = 0;
        totalDots = 0;
        dots = "";
        SetText(title, "");
        SetText(message, "");
        SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (timer > 0)
        {
            timer -= Time.DeltaTime;
            if (timer <= 0)
            {
                Close();
                return;
            }
        }
        if (waitTimer > 0)
        {
            waitTimer -= Time.DeltaTime;
            if (waitTimer <= 0)
            {
                waitTimer = waitTime;
                totalDots = totalDots >= maxDots ? 1 : totalDots + 1;
                dots = new string('.', totalDots);
                SetText(message, originalMessage + dots);
            }
        }
    }

    void StopDots()
    {
        totalDots = 0;
        waitTimer = 0;
        dots = "";
    }

    void SetCloseVisible(bool visible)
    {
        if (close_ is not null) close_.SceneObject.SetActive(visible);
    }

    static void SetText(Text? t, string value)
    {
        if (t is not null) t.Value = value;
    }
}
