using System.Runtime.InteropServices;

namespace Vedozurod.Engine;

/// <summary>
/// What is live to draw: renderers, cameras and particle effects, added when they are enabled and
/// removed when disabled, so the host walks only visible things and nothing is allocated per frame.
/// Order of renderers is not kept (removal swaps in the last one).
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = new(4096);
    private readonly List<MeshRenderer> _moving = new(1024);
    private readonly List<Camera> _cameras = new(4);
    private readonly List<ParticleEffect> _effects = new(16);

    public ReadOnlySpan<MeshRenderer> Renderers => CollectionsMarshal.AsSpan(_renderers);
    /// <summary>The live renderers that are not static: what a host places again every frame.</summary>
    public ReadOnlySpan<MeshRenderer> MovingRenderers => CollectionsMarshal.AsSpan(_moving);
    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(_cameras);
    public ReadOnlySpan<ParticleEffect> Effects => CollectionsMarshal.AsSpan(_effects);

    /// <summary>Bumped whenever a static renderer comes or goes, so a host can rebuild merged geometry.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>The live camera with the highest depth; among equals, the one enabled last.</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras)
                if (best == null || c.Depth >= best.Depth) best = c;
            return best;
        }
    }

    internal void StaticChanged(MeshRenderer r)
    {
        StaticVersion++;
        if (r.IsStatic) RemoveMoving(r);
        else AddMoving(r);
    }

    internal void Add(MeshRenderer r)
    {
        if (!SlotList.Add(_renderers, r)) return;
        if (r.IsStatic) StaticVersion++;
        else AddMoving(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (!SlotList.Remove(_renderers, r)) return;
        if (r.IsStatic) StaticVersion++;
        RemoveMoving(r);
    }

    private void AddMoving(MeshRenderer r) => SlotList.Add(_moving, r, static x => x.MovingIndex, static (x, slot) => x.MovingIndex = slot);

    private void RemoveMoving(MeshRenderer r) => SlotList.Remove(_moving, r, static x => x.MovingIndex, static (x, slot) => x.MovingIndex = slot);

    // Cameras keep their enable order: it breaks ties of depth.
    internal void Add(Camera c)
    {
        if (c.RegistryIndex >= 0) return;
        c.RegistryIndex = 0;
        _cameras.Add(c);
    }

    internal void Remove(Camera c)
    {
        if (c.RegistryIndex < 0) return;
        c.RegistryIndex = -1;
        _cameras.Remove(c);
    }

    internal void Add(ParticleEffect e) => SlotList.Add(_effects, e);

    internal void Remove(ParticleEffect e) => SlotList.Remove(_effects, e);
}
