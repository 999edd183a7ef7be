/*
 * Holds references to the parts of four levels and switches them through one-line operations that
 * each set a single object's active state. An unassigned reference makes its operation do nothing.
 * Only levelgecis changes several parts in one call, and it depends on the isNewMap decision kept
 * by InGameManager, which MapTrigger sets when the runner enters a zone.
 */
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Every large part of the four levels, each with an operation that switches it on or off, so that
/// only the parts near the runner are on. The scene's events call these operations.
/// </summary>
public sealed class PerformanceManager : Component
{
    // Level1 Performance Objects
    public GameObject? level1;
    public GameObject? level1Giris;
    public GameObject? level1GirisDevam1;
    public GameObject? level1GirisDevam2;
    public GameObject? level1GirisDevam3;
    public GameObject? level1Engeller;

    // Level2 Performance Objects
    public GameObject? level2;
    public GameObject? level2Giris;
    public GameObject? level2Devam1;
    public GameObject? level2Devam2;
    public GameObject? level2Devam3;
    public GameObject? level2Engeller;

    // Level3 Performance Objects
    public GameObject? level3;
    public GameObject? level3Giris;
    public GameObject? level3Devam1;
    public GameObject? level3Engeller;

    // Level4 Performance Objects
    public GameObject? level4;
    public GameObject? level4Giris;
    public GameObject? level4Devam1;
    public GameObject? level4Devam2;
    public GameObject? level4Engeller;

    /// <summary>
    /// Only level 1's obstacle group is switched on here; the other parts keep the state the scene
    /// gave them until an operation is called.
    /// </summary>
    protected override void Start() => level1Engeller?.SetActive(true);

    public void level1AcKapat(bool isAcik) => level1?.SetActive(isAcik);
    /// <summary>
    /// The Start operations act on the Giris objects, not on a field of their own name.
    /// </summary>
    public void level1StartAcKapat(bool isAcik) => level1Giris?.SetActive(isAcik);
    public void level1Devam1AcKapat(bool isAcik) => level1GirisDevam1?.SetActive(isAcik);
    /// <summary>
    /// The number matches the field's suffix, though level 1's fields carry GirisDevam where the
    /// other levels have just Devam.
    /// </summary>
    public void level1Devam2AcKapat(bool isAcik) => level1GirisDevam2?.SetActive(isAcik);
    public void level1Devam3AcKapat(bool isAcik) => level1GirisDevam3?.SetActive(isAcik);
    public void level1EngellerAcKapat(bool isAcik) => level1Engeller?.SetActive(isAcik);
    public void level2AcKapat(bool isAcik) => level2?.SetActive(isAcik);
    public void level2StartAcKapat(bool isAcik) => level2Giris?.SetActive(isAcik);
    public void level2Devam1AcKapat(bool isAcik) => level2Devam1?.SetActive(isAcik);
    public void level2Devam2AcKapat(bool isAcik) => level2Devam2?.SetActive(isAcik);
    public void level2Devam3AcKapat(bool isAcik) => level2Devam3?.SetActive(isAcik);
    public void level2EngellerAcKapat(bool isAcik) => level2Engeller?.SetActive(isAcik);
    public void level3AcKapat(bool isAcik) => level3?.SetActive(isAcik);
    public void level3StartAcKapat(bool isAcik) => level3Giris?.SetActive(isAcik);
    /// <summary>
    /// Acts on the same object as level3StartAcKapat, so when both are called the later call
    /// decides.
    /// </summary>
    public void level3GirisAcKapat(bool isAcik) => level3Giris?.SetActive(isAcik);
    public void level3Devam1AcKapat(bool isAcik) => level3Devam1?.SetActive(isAcik);
    public void level3EngellerAcKapat(bool isAcik) => level3Engeller?.SetActive(isAcik);
    public void level4AcKapat(bool isAcik) => level4?.SetActive(isAcik);
    public void level4StartAcKapat(bool isAcik) => level4Giris?.SetActive(isAcik);
    public void level4Devam1AcKapat(bool isAcik) => level4Devam1?.SetActive(isAcik);
    public void level4Devam2AcKapat(bool isAcik) => level4Devam2?.SetActive(isAcik);
    public void level4EngellerAcKapat(bool isAcik) => level4Engeller?.SetActive(isAcik);

    /// <summary>Leaving level 1 for a new map: level 2 comes on and level 1's far parts go off.</summary>
    public void levelgecis(int level)
    {
        // Comparing with true also covers a missing manager, since null is not true. With level 1
        // and isNewMap false the runner is looping, so the call returns and level 1 stays as it
        // is; any other level number also returns.
        if (level != 1 || InGameManager.Instance?.isNewMap != true) return;
        level2?.SetActive(true);
        level2Giris?.SetActive(true);
        // Only these two level 1 parts go off; level1Giris, level1GirisDevam3 and level1Engeller
        // are left as they are and need their own operations.
        level1GirisDevam1?.SetActive(false);
        level1GirisDevam2?.SetActive(false);
        level2Engeller?.SetActive(true);
        Log.Info("level gecis new map");
    }
}
