using Dugout.Platform.UI;

namespace Dugout.Behaviours;

/// <summary>A two-state position switch of two images; <see cref="index"/> records which was chosen.</summary>
public sealed class Switchposition : Behaviour
{
    public Image? on;
    public Image? off;
    public int index;

    public void positionON()
    {
        index = 1;
        off?.SetActive(true);
        on?.SetActive(false);
    }

    public void positionOFF()
    {
        index = 0;
        off?.SetActive(false);
        on?.SetActive(true);
    }
}
