/*
 * Exercises rendering state without drawing anything: camera projection and view planes, the main
 * camera, screen and quality settings, materials, particles and colours. Camera tests mostly start
 * from MakeCamera, whose round numbers let the expected pixels be worked out by hand. Static
 * members such as Screen, QualitySettings and Camera.main are read inside game.Do, where they
 * answer for that game's world. Changes that wait for a frame are checked after game.Step or
 * RunSeconds.
 */
using System.Numerics;
using Platform;
using TestSupport;

namespace Platform.Tests.Rendering;

public class RenderingTests
{
    // A 90° camera on a 200x100 screen at the origin looking along +Z: at depth 10 the view spans
    // y in [-10, 10] and x in [-20, 20].
    private static (TestGame game, Camera cam) MakeCamera()
    {
        var game = new TestGame();
        // Resizes the state directly, so the size holds at once with no Step, unlike
        // Screen.SetResolution.
        RenderState.For(game.World).Screen.Resize(200, 100);
        var cam = game.Spawn("cam", new Camera { fieldOfView = 90f }, go => go.tag = Camera.MainCameraTag);
        return (game, cam);
    }

    /// <summary>
    /// At depth z half the view is z high and 2z wide, so sx = 100 + 100 * x / (2z) and sy = 50 +
    /// 50 * y / z, with y growing upwards. The point (-10, -5, 10) gives 100 - 50 = 50 and 50 - 25
    /// = 25. The returned Z is the depth, which ScreenToWorldPoint needs to find the point again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 100f, 50f)]
    [InlineData(20f, 10f, 10f, 200f, 100f)]
    [InlineData(-10f, -5f, 10f, 50f, 25f)]
    [InlineData(5f, 0f, 5f, 150f, 50f)]
    public void WorldToScreenOnKnownPoints(float x, float y, float z, float sx, float sy)
    {
        var (game, cam) = MakeCamera();
        var s = game.Do(() => cam.WorldToScreenPoint(new Vector3(x, y, z)));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        Assert.Equal(z, s.Z, 4);
        var back = cam.ScreenToWorldPoint(s);
        Assert.True(Vector3.Distance(back, new Vector3(x, y, z)) < 1e-3f);
    }

    [Fact]
    public void ProjectionFollowsTheCameraPoseAndReportsDepthBehind()
    {
        var (game, cam) = MakeCamera();
        game.Do(() => { cam.transform.position = new Vector3(0, 0, 10); cam.transform.rotation = MathX.Euler(0, 90, 0); }); // looks along +X
        // The camera stands at (0, 0, 10) facing +X, so this point is 10 straight ahead: the
        // middle of the screen at depth 10.
        var s = cam.WorldToScreenPoint(new Vector3(10, 0, 10));
        Assert.Equal((100f, 50f, 10f), (s.X, s.Y, s.Z));
        Assert.True(cam.WorldToScreenPoint(new Vector3(-10, 0, 10)).Z < 0);
        var ray = cam.ScreenPointToRay(new Vector2(100, 50));
        Assert.True(Vector3.Distance(ray.direction, Vector3.UnitX) < 1e-4f);
        // The ray starts 0.3 in front of the camera, not at the camera's own position.
        Assert.Equal(0.3f, ray.origin.X, 4);
    }

    // A camera on a turned, scaled holder on a moving body projects a point and then one thing up its chain
    // changes: it projects as a camera first put where it now is, bit for bit, and its view planes agree.
    [Theory]
    [InlineData("body moves")]
    [InlineData("holder turns")]
    [InlineData("body scales")]
    [InlineData("camera moves")]
    [InlineData("camera re-parented")]
    [InlineData("field of view")]
    public void ProjectionFollowsEveryChangeUpTheCamerasParents(string change)
    {
        var game = new TestGame();
        RenderState.For(game.World).Screen.Resize(200, 100);
        var point = new Vector3(3, 2, 20);
        var (cam, fresh) = game.Do(() =>
        {
            var body = game.World.CreateObject("body", new Vector3(1, 0, -2));
            var holder = game.World.CreateObject("holder", body.transform);
            holder.transform.localRotation = MathX.Euler(5, 10, 0);
            holder.transform.localScale = new Vector3(1, 2, 1);
            var cam = holder.AddComponent(new Camera { fieldOfView = 70f });
            // The camera sits on the holder itself, so this moves the holder, and the "camera
            // moves" case sets the same transform.
            cam.transform.localPosition = new Vector3(0, 0.5f, 0.1f);
            // The result is dropped, but the call matters: it makes the camera project once before
            // the change, so anything kept from that pose would show up as stale below.
            cam.WorldToScreenPoint(point);
            // The strings in InlineData must match these labels exactly. With no match nothing
            // changes, and the test compares an unaltered camera.
            switch (change)
            {
                case "body moves": body.transform.position += new Vector3(0, 0, 1); break;
                case "holder turns": holder.transform.localRotation = MathX.Euler(5, 12, 0); break;
                case "body scales": body.transform.localScale = new Vector3(1, 2, 1); break;
                case "camera moves": cam.transform.localPosition = new Vector3(0, 0.6f, 0.1f); break;
                // Keeping the local values while losing the parent is what changes the world pose
                // here.
                case "camera re-parented": holder.transform.SetParent(null, keepWorldPose: false); break;
                case "field of view": cam.fieldOfView = 60f; break;
            }
            // The twin gets the same parent and the same local values, not a copied world pose, so
            // both cameras go through the same arithmetic and can be compared bit for bit.
            var twin = game.World.CreateObject("twin", holder.transform.parent);
            twin.transform.localPosition = holder.transform.localPosition;
            twin.transform.localRotation = holder.transform.localRotation;
            twin.transform.localScale = holder.transform.localScale;
            return (cam, twin.AddComponent(new Camera { fieldOfView = cam.fieldOfView }));
        });
        var p = cam.WorldToScreenPoint(point);
        var q = fresh.WorldToScreenPoint(point);
        Assert.True(MathX.SameBits(p, q), $"{p} != {q}");
        Assert.Equal(fresh.FrustumPlanes(), cam.FrustumPlanes());
    }

    /// <summary>
    /// A box counts as inside when any part of it reaches the view. At half 1, centre height 13
    /// puts its lowest edge at 12, above the top plane even at its far side (11 at depth 11), while
    /// 10.5 reaches down to 9.5. The far rows start at 1000.5 and 999.7, either side of the far
    /// plane.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]    // behind
    [InlineData(0f, 13f, 10f, 1f, false)]      // above the top plane
    [InlineData(0f, 10.5f, 10f, 1f, true)]     // straddles the top plane: partly inside
    [InlineData(0f, 0f, 0.1f, 0.1f, false)]    // before the near plane
    [InlineData(0f, 0f, 1001f, 0.5f, false)]   // past the far plane
    [InlineData(0f, 0f, 1000.2f, 0.5f, true)]  // straddles the far plane
    [InlineData(-23f, 0f, 10f, 0.5f, false)]   // left of the view
    public void FrustumTestsBoxes(float x, float y, float z, float half, bool inside)
    {
        var (_, cam) = MakeCamera();
        var planes = cam.FrustumPlanes();
        Assert.Equal(6, planes.Length);
        // Bounds takes the full size, hence twice the half extent.
        Assert.Equal(inside, Frustum.TestPlanesAABB(planes, new Bounds(new Vector3(x, y, z), new Vector3(half * 2))));
    }

    [Fact]
    public void MainCameraIsTheEnabledTaggedOne()
    {
        var (game, cam) = MakeCamera();
        // This camera has no main tag, so it must not step in when the tagged one is disabled or
        // destroyed.
        game.Spawn("other", new Camera());
        Assert.Same(cam, game.Do(() => Camera.main));
        game.Do(() => cam.enabled = false);
        Assert.Null(game.Do(() => Camera.main));
        game.Do(() => cam.enabled = true);
        game.Do(() => EngineObject.Destroy(cam.gameObject));
        // Destroy is followed by a Step before the result is read.
        game.Step();
        Assert.Null(game.Do(() => Camera.main));
        // A new game has no camera of its own, which shows the lookup doesn't reach into another
        // world.
        Assert.Null(new TestGame().Do(() => Camera.main));
    }

    [Fact]
    public void ScreenChangesTakeEffectAtTheNextFrame()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            Screen.SetResolution(1280, 720, false);
            Screen.SetResolution(-5, 0, true);            // ignored
            // Still the starting values, since the request waits for the next frame. The invalid
            // second request must not displace the valid first one, as the 1280 by 720 after the
            // Step shows.
            Assert.Equal((1920, 1080, true), (Screen.width, Screen.height, Screen.fullScreen));
        });
        game.Step();
        game.Do(() =>
        {
            Assert.Equal((1280, 720, false), (Screen.width, Screen.height, Screen.fullScreen));
            Assert.Contains(new Resolution(1280, 720), Screen.resolutions);
            Screen.fullScreen = true;
            // The setter is deferred too, so reading it back in the same frame gives the old
            // value.
            Assert.False(Screen.fullScreen);
        });
        game.Step();
        Assert.True(game.Do(() => Screen.fullScreen));
    }

    [Fact]
    public void QualityLevelsShadowsAndFog()
    {
        var game = new TestGame();
        game.Do(() =>
        {
            // A level past the end is held to the last one.
            QualitySettings.SetQualityLevel(99, false);
            Assert.Equal(QualitySettings.names.Length - 1, QualitySettings.GetQualityLevel());
            QualitySettings.DecreaseLevel(true);
            Assert.Equal(QualitySettings.names.Length - 2, QualitySettings.GetQualityLevel());
            // The flag passed to DecreaseLevel is recorded here as the last one applied.
            Assert.True(RenderState.For(World.Current).Quality.LastAppliedExpensiveChanges);
            // Ten decreases are meant to exceed the levels left, so the level must stop at 0 and
            // not go negative.
            for (int i = 0; i < 10; i++) QualitySettings.DecreaseLevel();
            Assert.Equal(0, QualitySettings.GetQualityLevel());

            QualitySettings.shadows = ShadowQuality.Disable;
            QualitySettings.shadowCascades = 3;
            QualitySettings.shadowDistance = float.NaN;
            QualitySettings.shadowCascade4Split = new Vector3(0.1f, 0.3f, 0.6f);
            // The 3 cascades asked for become 2, and the NaN distance is refused, leaving 150.
            Assert.Equal((ShadowQuality.Disable, 2, 150f), (QualitySettings.shadows, QualitySettings.shadowCascades, QualitySettings.shadowDistance));
            RenderSettings.fog = true;
        });
        // Fog was switched on in the first game only, so a second game must not see it, and the
        // first must still have it afterwards.
        Assert.False(new TestGame().Do(() => RenderSettings.fog));
        Assert.True(game.Do(() => RenderSettings.fog));
    }

    [Fact]
    public void RendererMaterialIsItsOwnInstance()
    {
        var game = new TestGame();
        var shared = new Material("skin");
        var camo = new Texture2D("camo");
        var a = game.Spawn("a", new SkinnedMeshRenderer { sharedMaterial = shared });
        var b = game.Spawn("b", new SkinnedMeshRenderer { sharedMaterial = shared });
        // Reading material gives the renderer its own instance. The following lines read it again
        // and must get that same instance, or the earlier settings would be lost.
        a.material.color = Color.red with { a = 0.5f };
        a.material.SetTexture("_MainTex", camo);
        a.material.SetTextureOffset("_MainTex", new Vector2(0.25f, 0));
        Assert.Equal(Color.white, b.material.color);
        Assert.Null(b.material.mainTexture);
        Assert.Same(camo, a.material.mainTexture);
        Assert.Equal(new Vector2(0.25f, 0), a.material.mainTextureOffset);
        Assert.Equal(Color.white, shared.color);
        // The clone must have a material of its own as well: painting it blue may not overwrite
        // the 0.5 alpha set on a.
        var copy = game.Do(() => EngineObject.Instantiate(a.gameObject).GetComponent<SkinnedMeshRenderer>()!);
        copy.material.color = Color.blue;
        Assert.Equal(0.5f, a.material.color.a);
    }

    [Fact]
    public void ParticlesStopAfterTheirDurationUnlessLooping()
    {
        var game = new TestGame();
        // With playOnAwake off it needs the explicit Play below. The smoke is never told to play,
        // yet must be running.
        var flash = game.Spawn("flash", new ParticleSystem { duration = 0.1f, playOnAwake = false });
        var smoke = game.Spawn("smoke", new ParticleSystem { loop = true });
        game.Step();
        game.Do(() => flash.Play());
        Assert.True(flash.isPlaying);
        // Twice the flash's duration, so it has run out, while the looping smoke goes on.
        game.RunSeconds(0.2f);
        Assert.False(flash.isPlaying);
        Assert.True(smoke.isPlaying);
        smoke.Stop();
        Assert.True(smoke.isStopped);
    }

    /// <summary>
    /// Six digits leave alpha at 255, and eight put it last: 80 in hex is 128. Names stand for
    /// opaque colours.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#00000080", 0, 0, 0, 128)]
    [InlineData("red", 255, 0, 0, 255)]
    public void ColoursParseAndFormat(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParse(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), c.ToBytes());
        // Five digits fit neither form, and a name must match as a whole, so "reddish" is not read
        // as "red".
        Assert.False(Color.TryParse("#12345", out _));
        Assert.False(Color.TryParse("reddish", out _));
        Assert.Equal("FF8000", Color.FromBytes(255, 128, 0).ToHexRgb());
        Assert.Equal("FFFFFF", new Color(2f, 3f, 1.5f).ToHexRgb());   // over-bright clamps only in bytes
        Assert.Equal(2f, new Color(2f, 3f, 1.5f).r);
    }
}
