/*
 * Swaps the runner for a car for carTime seconds, in three steps. CarModeAktif shows the car and
 * raises the speed, a timed CarModeClose brings the character and the speed back, and CarGone
 * clears the car flag once the car has shrunk away.
 */
using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Car mode on the runner: the car model instead of the character, faster, no jumps, obstacles knocked away.</summary>
public sealed class CarBuff : Component
{
    public GameObject? carActive;
    public GameObject? runnerMesh;
    public GameObject? runnerSkeleton;
    public float RefCarScale = 0.43f;
    public float carTime = 7f;

    private Action? _carGone;

    protected override void Awake() => _carGone = CarGone;

    public void CarModeAktif()
    {
        var game = InGameManager.Instance;
        carActive?.SetActive(true);
        runnerMesh?.SetActive(false);
        runnerSkeleton?.SetActive(false);
        carActive?.Transform.ScaleTo(new Vector3(RefCarScale), 0.55f).SetEase(Ease.OutSine);
        if (game?.touchController != null) game.touchController.isCarMode = true;
        // Added to the current speed, not set, so other speed changes survive; CarModeClose must
        // subtract the same 10.
        if (game?.splineFollower != null) game.splineFollower.FollowSpeed += 10f;
        Invoke(nameof(CarModeClose), carTime);
        PowerUpIcons.Instance?.Begin(PowerUpKind.Car, carTime);
        game?.endGameCam?.SetActive(true);
    }

    public void CarModeClose()
    {
        runnerMesh?.SetActive(true);
        runnerSkeleton?.SetActive(true);
        var game = InGameManager.Instance;
        if (game?.splineFollower != null) game.splineFollower.FollowSpeed -= 10f;
        // isCarMode stays true during the 0.25 s shrink, so with carTime at 7 obstacles are still
        // knocked away until about 7.25 s. Without a car model there is no tween to wait for, and
        // CarGone runs at once.
        if (carActive != null) carActive.Transform.ScaleTo(Vector3.Zero, 0.25f).SetEase(Ease.InSine).OnComplete(_carGone!);
        else CarGone();
    }

    private void CarGone()
    {
        var game = InGameManager.Instance;
        if (game?.touchController != null) game.touchController.isCarMode = false;
        game?.endGameCam?.SetActive(false);
        carActive?.SetActive(false);
    }
}
