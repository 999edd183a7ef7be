using Vedozurod.Engine;

namespace Vedozurod.Game;

/// <summary>Loads a scene by name from a control; an unknown name logs one line and nothing changes.</summary>
public sealed class SceneController : Component
{
    public void SahneyiDegistir(string sahneAdi) => Scenes.LoadScene(sahneAdi);
}
