namespace Zanqor.Engine;

/// <summary>Hit-tests this frame's fingers against the canvases before the game sees them.</summary>
public sealed class UIEventSystem
{
    internal void ProcessInput() { }
}
