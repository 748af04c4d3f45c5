namespace Duskwend.Desktop.Rendering.Gpu;

/// <summary>The graphics driver refused something the game needs (a shader, a render target).</summary>
internal sealed class GraphicsException(string message) : Exception(message);
