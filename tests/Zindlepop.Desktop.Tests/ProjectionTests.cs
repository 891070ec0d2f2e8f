/*
 * Checks the matrices that carry the engine's left-handed world into GL clip space, and the
 * culling and raylib layout that depend on them. Cam builds a camera looking at a target, ViewProj
 * joins its view and projection, and Projection.ToNdc turns world points into normalised
 * coordinates for the assertions. The engine keeps global state, so it is reset before and after
 * each test.
 */
using System.Numerics;
using Zindlepop.Desktop.Host;
using Zindlepop.Engine;

namespace Zindlepop.Desktop.Tests;

/// <summary>The one place the left-handed engine meets right-handed GL.</summary>
public sealed class ProjectionTests : IDisposable
{
    public ProjectionTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static Camera Cam(Vector3 pos, Vector3 target, bool ortho = false)
    {
        var go = new GameObject("cam");
        go.transform.position = pos;
        go.transform.LookAt(target);
        var c = go.AddComponent<Camera>();
        c.orthographic = ortho;
        return c;
    }

    /// <summary>
    /// View comes first because System.Numerics multiplies row vectors from the left; swapping the
    /// factors would project before moving into camera space.
    /// </summary>
    static Matrix4x4 ViewProj(Camera c, float aspect) => Projection.View(c) * Projection.Proj(c, aspect);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plus_x_is_right_plus_y_is_up_and_depth_grows_away(bool ortho)
    {
        var cam = Cam(new Vector3(0, 0, -10), Vector3.Zero, ortho);
        var vp = ViewProj(cam, 0.5625f);
        Assert.True(Projection.ToNdc(new Vector3(1, 0, 0), vp).X > 0.05f);
        Assert.True(Projection.ToNdc(new Vector3(0, 1, 0), vp).Y > 0.05f);
        // The camera stands at z = -10, so these points are 5 and 15 units away and the nearer one
        // must get the smaller depth.
        float near = Projection.ToNdc(new Vector3(0, 0, -5), vp).Z, far = Projection.ToNdc(new Vector3(0, 0, 5), vp).Z;
        Assert.True(near < far);
        Assert.InRange(near, -1f, 1f);
        Assert.InRange(far, -1f, 1f);
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_ends_of_gl_depth()
    {
        var cam = Cam(Vector3.Zero, Vector3.UnitZ);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 50f;
        var vp = ViewProj(cam, 1f);
        // GL depth runs from -1 to 1, not 0 to 1 as in the projection matrices System.Numerics
        // builds.
        Assert.Equal(-1f, Projection.ToNdc(new Vector3(0, 0, 0.5f), vp).Z, 4);
        Assert.Equal(1f, Projection.ToNdc(new Vector3(0, 0, 50f), vp).Z, 4);
    }

    [Fact]
    public void Projection_agrees_with_the_engines_screen_mapping_from_any_side()
    {
        // Fixes the screen size that the 540 and 960 below assume; cam.aspect has to agree with
        // it.
        Screen.SetSize(540, 960, 96);
        foreach (var pos in new[] { new Vector3(0, 0, -10), new Vector3(7, 3, 2), new Vector3(-4, -6, 5) })
        {
            var cam = Cam(pos, new Vector3(0.3f, 0.2f, 0.1f));
            var vp = ViewProj(cam, cam.aspect);
            foreach (var p in new[] { new Vector3(0.5f, 0.7f, -0.2f), new Vector3(-1, 0.2f, 0.9f) })
            {
                var ndc = Projection.ToNdc(p, vp);
                var screen = cam.WorldToScreenPoint(p);
                // Maps -1..1 to pixels, so an x of 0 lands on 270. Neither axis is flipped, as
                // both mappings count y upwards.
                Assert.Equal(screen.X, (ndc.X + 1) * 0.5f * 540, 1);
                Assert.Equal(screen.Y, (ndc.Y + 1) * 0.5f * 960, 1);
            }
        }
    }

    [Fact]
    public void Engine_front_faces_reach_gl_clockwise_so_surfaces_cull_gl_front()
    {
        var cam = Cam(new Vector3(0, 0, -10), Vector3.Zero);
        var vp = ViewProj(cam, 1f);
        // Front normal (b-a) x (c-a) points at the camera: a front face in the engine.
        Vector3 a = new(0, 0, 0), b = new(0, 1, 0), c = new(1, 0, 0);
        // (0,1,0) x (1,0,0) = (0,0,-1), and its dot product with (0,0,-10) is 10, so the triangle
        // does face the camera.
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), cam.transform.position - a) > 0);
        var pa = Projection.ToNdc(a, vp); var pb = Projection.ToNdc(b, vp); var pc = Projection.ToNdc(c, vp);
        // Twice the signed area on screen. With b above a and c to its right the first product is
        // about 0 and the second positive, so the result is negative, meaning clockwise with y up.
        float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
        Assert.True(signedArea < 0, "a front face should be clockwise in GL");
        // GL takes counter-clockwise as front, so the front faces of the engine are GL's back faces:
        // surfaces cull GL front (0), the outline hull culls GL back (1).
        Assert.Equal(0, Projection.CullForSurfaces);
        Assert.Equal(1, Projection.CullForOutline);
    }

    [Fact]
    public void Raylib_gets_the_transpose_so_translation_sits_in_the_fourth_column()
    {
        // System.Numerics keeps translation in M41, M42 and M43; after the transpose it must be in
        // M14, M24 and M34.
        var m = Matrix4x4.CreateTranslation(3, 4, 5);
        var r = Projection.ToRaylib(m);
        Assert.Equal((3f, 4f, 5f), (r.M14, r.M24, r.M34));
    }
}
