using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Shows the two variants of a map in turn, one more each time its object is switched on.</summary>
public sealed class MapChanged : Component
{
    public int activeLevel;
    public GameObject? map1;
    public GameObject? map2;

    protected override void OnEnable()
    {
        if (activeLevel == 1)
        {
            map1?.SetActive(false);
            map2?.SetActive(true);
            activeLevel = 0;
        }
        else
        {
            map2?.SetActive(false);
            map1?.SetActive(true);
            activeLevel = 1;
        }
    }
}
