using EmberMarch.Engine;

namespace EmberMarch.Client;

/// <summary>The start-up screen: a title, a progress slider and two full-screen backgrounds, one shown at a time.</summary>
public class StartupProcessUI : ScriptComponent
{
    public Text? Title;
    public Slider? ProgressSlider;
    public Image? Bg1;
    public Image? Bg2;

    /// <summary>Sets the slider unchanged; the slider clamps to its own range.</summary>
    public void SetProgress(float progress)
    {
        if (ProgressSlider is not null) ProgressSlider.Value = progress;
    }

    public void ActiveBg1()
    {
        Bg1?.GameObject.SetActive(true);
        Bg2?.GameObject.SetActive(false);
    }

    public void ActiveBg2()
    {
        Bg2?.GameObject.SetActive(true);
        Bg1?.GameObject.SetActive(false);
    }
}
