using System.Numerics;

namespace ElementHeist.Engine.Loop;

/// <summary>A debug line collected for the overlay.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>Debug lines and rays drawn this frame, for the renderer's overlay (F3). Cleared when a frame begins.</summary>
public sealed class DebugDraw
{
    private readonly List<DebugLine> _lines = [];

    /// <summary>When false, nothing is collected (saves work when the overlay is hidden).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Lines collected since the frame began.</summary>
    public IReadOnlyList<DebugLine> Lines => _lines;

    /// <summary>Most lines kept per frame.</summary>
    public int Capacity { get; set; } = 8192;

    /// <summary>Draws a line from one point to another.</summary>
    public void Line(Vector3 from, Vector3 to, Color color)
    {
        if (Enabled && _lines.Count < Capacity)
        {
            _lines.Add(new DebugLine(from, to, color));
        }
    }

    /// <summary>Draws a ray from a point along a direction vector (its length is the ray's).</summary>
    public void Ray(Vector3 origin, Vector3 direction, Color color) => Line(origin, origin + direction, color);

    internal void BeginFrame() => _lines.Clear();
}
