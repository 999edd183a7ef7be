using System.Numerics;
using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>
/// Single-finger swipes into the runner's moves: lanes (local X), jump and fast fall (local Y),
/// slide. The first touch after input is enabled starts the run.
/// </summary>
public sealed class TouchController : Component
{
    public float laneDistance = 3f;
    /// <summary>A duration in seconds despite its name: the lane move lasts this long.</summary>
    public float laneChangeSpeed = 10f;
    public float jumpHeight = 2f;
    public float jumpDuration = 0.5f;
    public float swipeSensitivity = 50f;
    public Vector2 startTouchPosition;
    public Vector2 endTouchPosition;
    public int currentLane = 1;
    public bool isJumping;
    public float originalYPos;
    public AnimationManager? animManager;
    public bool isFalling;
    public bool start;
    public bool isEnd;
    public bool isCarMode;
    public bool isStart;
    /// <summary>Keep a jump swiped in the air for up to <see cref="SwipeBufferSeconds"/> and make it on landing (a player setting).</summary>
    public bool swipeBuffer;
    public const float SwipeBufferSeconds = 0.12f;
    private float _bufferedJumpAt = float.NegativeInfinity;

    // Completion steps kept as fields so a move allocates nothing; made with the component, at the
    // scene's build, so a reload's first frame makes none either.
    private readonly Action _fallFromPeak, _landed, _fastFallLanded;

    public TouchController()
    {
        _fallFromPeak = FallFromPeak;
        _landed = Landed;
        _fastFallLanded = FastFallLanded;
    }

    protected override void Start()
    {
        originalYPos = Transform.LocalPosition.Y;
        swipeBuffer = PlayerSettings.Of(Runtime).SwipeBuffer;
        animManager = GetComponent<AnimationManager>();
    }

    protected override void Update()
    {
        if (isStart && !isEnd) HandleSwipeInput();
    }

    public void UIStart() => Invoke(nameof(ReturnStart), 0.5f);

    public void ReturnStart() => isStart = true;

    public void HandleSwipeInput()
    {
        if (Input.TouchCount == 0 && !AnyMovePressed()) return;
        if (!start)
        {
            start = true;
            InGameManager.Instance?.startGame();
        }
        // Every phase of the first finger in this frame, in order: a finger that went down and up
        // within one frame is still a swipe.
        int finger = Input.TouchCount > 0 ? Input.GetTouch(0).FingerId : 0;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.FingerId != finger) continue;
            if (touch.Phase == TouchPhase.Began)
            {
                startTouchPosition = touch.Position;
            }
            else if (touch.Phase == TouchPhase.Ended)
            {
                endTouchPosition = touch.Position;
                ProcessSwipe();
            }
        }
        HandleButtons();
    }

    private bool AnyMovePressed()
        => Input.Pressed(InputButton.Left) || Input.Pressed(InputButton.Right)
        || Input.Pressed(InputButton.Jump) || Input.Pressed(InputButton.Slide);

    // Keys and the gamepad make the same moves as a long swipe that way.
    private void HandleButtons()
    {
        float far = swipeSensitivity * 2f + 1f;
        if (Input.Pressed(InputButton.Left)) Classify(-far, 0f);
        if (Input.Pressed(InputButton.Right)) Classify(far, 0f);
        if (Input.Pressed(InputButton.Jump)) Classify(0f, far);
        if (Input.Pressed(InputButton.Slide)) Classify(0f, -far);
    }

    public void ProcessSwipe()
        => Classify(endTouchPosition.X - startTouchPosition.X, endTouchPosition.Y - startTouchPosition.Y);

    private void Classify(float dx, float dy)
    {
        float s = swipeSensitivity;
        if (MathF.Abs(dy) > MathF.Abs(dx))
        {
            if (dy > s && !isJumping && !isFalling)
            {
                if (!isCarMode) StartJump();
            }
            else if (dy > s && swipeBuffer && !isCarMode)
            {
                _bufferedJumpAt = Time.Time;
            }
            else if (dy < -s && isJumping)
            {
                Runtime.Tweens.Kill(Transform);
                isFalling = true;
                animManager?.GoFlip();
                Transform.LocalMoveYTo(originalYPos, jumpDuration / 6f).SetEase(Ease.InQuad).OnComplete(_fastFallLanded);
            }
            if (dy < s && !isJumping && !isFalling)
            {
                AudioManager.Of(Runtime)?.Play(GameSound.Slide);
                animManager?.GoFlip();
                Invoke(nameof(GoRunDelay), 0.1f);
            }
        }
        else if (MathF.Abs(dx) > s)
        {
            MoveHorizontal(dx > 0);
        }
    }

    public void StartJump()
    {
        isJumping = true;
        AudioManager.Of(Runtime)?.Play(GameSound.Jump);
        animManager?.GoJump();
        Transform.LocalMoveYTo(originalYPos + jumpHeight, jumpDuration * 0.5f).SetEase(Ease.OutQuad).OnComplete(_fallFromPeak);
    }

    private void FallFromPeak()
        => Transform.LocalMoveYTo(originalYPos, jumpDuration * 0.5f).SetEase(Ease.InQuad).OnComplete(_landed);

    private void Landed()
    {
        isJumping = false;
        AudioManager.Of(Runtime)?.Play(GameSound.Land, 0.8f);
        animManager?.GoRun();
        TakeBufferedJump();
    }

    private void FastFallLanded()
    {
        isFalling = false;
        AudioManager.Of(Runtime)?.Play(GameSound.Land);
        isJumping = false;
        animManager?.GoRun();
        TakeBufferedJump();
    }

    // Game time, so a pause neither spends the window nor stretches it.
    private void TakeBufferedJump()
    {
        bool due = Time.Time - _bufferedJumpAt <= SwipeBufferSeconds + 1e-4f;
        _bufferedJumpAt = float.NegativeInfinity;
        if (due && !isEnd && !isCarMode && !isJumping && !isFalling) StartJump();
    }

    public void MoveHorizontal(bool goingRight)
    {
        int newLane = currentLane + (goingRight ? 1 : -1);
        if (newLane < 0 || newLane > 2) return;
        currentLane = newLane;
        AudioManager.Of(Runtime)?.Play(GameSound.LaneChange);
        Transform.LocalMoveXTo(laneDistance * (newLane - 1), laneChangeSpeed).SetEase(Ease.OutQuad);
        if (Transform.ChildCount == 0) return;
        var body = Transform.GetChild(0);
        float half = laneChangeSpeed * 0.5f;
        body.LocalRotateTo(new Vector3(0f, goingRight ? 15f : -15f, 0f), half).SetEase(Ease.OutBack);
        body.LocalRotateTo(Vector3.Zero, half).SetEase(Ease.InBack).SetDelay(half);
    }

    public void GoRunDelay() => animManager?.GoRun();
}
