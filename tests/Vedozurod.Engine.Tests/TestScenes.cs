/*
 * Gives tests a runtime with scenes built from name and action pairs, and a component that records
 * its callbacks. A test loads a scene by index, steps frames, then reads the journal to see which
 * callbacks ran and in what order.
 */
using Vedozurod.Engine;

namespace Vedozurod.Engine.Tests;

/// <summary>Builds a runtime with scenes made by the test.</summary>
internal static class TestScenes
{
    public static GameRuntime Runtime(params (string name, Action<GameRuntime> build)[] scenes)
    {
        var rt = new GameRuntime(new RuntimeOptions { Seed = 7 });
        // The position in the argument list becomes the scene's id, so the first pair is loaded
        // with 0.
        for (int i = 0; i < scenes.Length; i++)
            rt.Scenes.Define(new SceneDefinition(i, scenes[i].name, scenes[i].build));
        return rt;
    }
}

/// <summary>Writes each callback it receives into a shared journal.</summary>
internal sealed class Journal : Component
{
    /// <summary>
    /// Replaceable, so a test can hand in its own list and keep reading it.
    /// </summary>
    public List<string> Lines = new();
    public string Label = "";

    private void Note(string what) => Lines.Add(Label + what);
    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnTriggerEnter(Collider other) => Note("Trigger:" + other.GameObject.Name);
    protected internal override void OnDestroy() => Note("OnDestroy");
    public void Later() => Note("Later");
    /// <summary>
    /// Writes nothing itself; the line comes when the coroutine resumes after its yield.
    /// </summary>
    public void Routine() => StartCoroutine(EndOfFrame());

    private System.Collections.IEnumerator EndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        Note("EndOfFrame");
    }
}
