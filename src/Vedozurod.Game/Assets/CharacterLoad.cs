/*
 * Reads "Characters" once in Awake and switches on the matching character, start, manager and
 * camera objects. Nothing is switched off here, so a group that is already active in the scene
 * stays active beside the chosen one.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Switches on the run scene's group of the stored character while the scene loads.</summary>
public sealed class CharacterLoad : Component
{
    public GameObject? character1;
    public GameObject? character2;
    public GameObject? character1startgame1;
    public GameObject? character2startgame2;
    public GameObject? character1ingameManager1;
    public GameObject? character2ingameManager2;
    public GameObject? character1Kamera1;
    public GameObject? character2Kamera2;

    protected override void Awake()
    {
        // Only a stored 1 picks the second group; any other value falls back to the first, so a
        // run gets a group whatever is stored.
        if (Prefs.GetInt("Characters") == 1) character2Active();
        else character1Active();
    }

    public void character1Active()
    {
        character1?.SetActive(true);
        character1startgame1?.SetActive(true);
        character1ingameManager1?.SetActive(true);
        character1Kamera1?.SetActive(true);
    }

    public void character2Active()
    {
        character2?.SetActive(true);
        character2startgame2?.SetActive(true);
        character2ingameManager2?.SetActive(true);
        character2Kamera2?.SetActive(true);
    }
}
