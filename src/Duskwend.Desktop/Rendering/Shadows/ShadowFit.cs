using System.Numerics;

namespace Duskwend.Desktop.Rendering.Shadows;

/// <summary>The light's view of the world for one frame's shadow map.</summary>
internal readonly record struct ShadowView(Matrix4x4 View, Matrix4x4 Projection, float Radius, float TexelSize)
{
    /// <summary>World to light clip space.</summary>
    public Matrix4x4 ViewProjection => View * Projection;
}

/// <summary>
/// Fits the directional light's orthographic box around the part of the camera's view that gets shadows.
/// A sphere (not a tight box) keeps the box the same size as the camera turns, and snapping its centre to
/// whole shadow-map texels stops shadow edges from crawling while the camera moves.
/// </summary>
internal static class ShadowFit
{
    /// <summary>Metres above the fitted sphere that still cast into it (walls and towers out of view).</summary>
    public const float CasterReach = 60f;

    public static ShadowView Fit(Vector3 eye, Vector3 forward, float fovYDegrees, float aspect, float near, float shadowDistance, Vector3 lightDirection, int mapSize)
    {
        var f = Vector3.Normalize(forward);
        var far = MathF.Max(near + 1f, shadowDistance);
        // The sphere around the frustum slice [near, far]: its centre sits on the view axis where the
        // near and far corners are equally far away.
        var tanY = MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var tanX = tanY * aspect;
        var k = tanX * tanX + tanY * tanY;
        var centreDistance = MathF.Min(far, 0.5f * (near + far) * (1f + k));
        var farCorner = far * far * k + (far - centreDistance) * (far - centreDistance);
        var nearCorner = near * near * k + (centreDistance - near) * (centreDistance - near);
        var radius = MathF.Sqrt(MathF.Max(farCorner, nearCorner));
        // Rounding the radius up keeps the texel size from changing every frame.
        radius = MathF.Ceiling(radius);
        var centre = eye + f * centreDistance;

        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var texel = 2f * radius / mapSize;

        // Snap the centre to the texel grid in the light's own axes.
        var lightAtOrigin = CoordinateSpace.LookAt(Vector3.Zero, dir, up);
        var centreInLight = Vector3.Transform(centre, lightAtOrigin);
        centreInLight.X = MathF.Floor(centreInLight.X / texel) * texel;
        centreInLight.Y = MathF.Floor(centreInLight.Y / texel) * texel;
        Matrix4x4.Invert(lightAtOrigin, out var lightToWorld);
        var snapped = Vector3.Transform(centreInLight, lightToWorld);

        var lightEye = snapped - dir * (radius + CasterReach);
        var view = CoordinateSpace.LookAt(lightEye, snapped, up);
        var projection = CoordinateSpace.Orthographic(-radius, radius, -radius, radius, 0.1f, 2f * radius + CasterReach);
        return new ShadowView(view, projection, radius, texel);
    }
}
