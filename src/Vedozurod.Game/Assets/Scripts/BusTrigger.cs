using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>The zone before a parked bus: when the runner comes near, the bus drives off and its group goes away.</summary>
public sealed class BusTrigger : Component
{
    public GameObject? bus;
    public GameObject? goTarget;
    public float goTime = 1f;
    public bool isMove;

    // Made with the component, at the scene's build, so waking it on a reload allocates nothing.
    private readonly Action _arrived;

    public BusTrigger() => _arrived = Arrived;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != "Player") return;
        var game = InGameManager.Instance;
        if (isMove || game == null || game.gameover) return;
        isMove = true;
        if (bus == null || goTarget == null)
        {
            Log.Error("BusTrigger: no bus or no target");
            return;
        }
        var target = goTarget.Transform.Position;
        var from = bus.Transform.Position;
        bus.Transform.MoveTo(new System.Numerics.Vector3(target.X, from.Y, target.Z), goTime).OnComplete(_arrived);
    }

    private void Arrived() => Invoke(nameof(kapatBusSistem), 1f);

    public void kapatBusSistem() => Transform.Parent?.GameObject.SetActive(false);
}
