namespace Stackfall.Desktop.Rendering;

/// <summary>How much the renderer draws: High has soft shadows and glow, Low leaves both out for slow machines.</summary>
public enum RenderQuality { Low, High }
