/*
 * Checks the engine's world features (walking agents, renderer bounds, mesh drawing, cameras,
 * transforms, animator events and sound) against numbers worked out by hand or recomputed in the
 * test. Each test builds its own host and objects, so none depends on another's state or order.
 * Moving things are driven by fixed steps, and what reaches the output is read back from a
 * recording backend after Render or Play. Near and Matrix4x4Near absorb rounding, while FreshWorld
 * recomputes world matrices with no stored results, to compare with those the transforms return.
 */
using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Resonanz.Engine.Tests.Scene;
using Resonanz.Engine.World;

namespace Resonanz.Engine.Tests.World;

public class WorldTests
{
    /// <summary>
    /// Compares by distance, so the tolerance bounds the whole vector and not each component. Tests
    /// that accumulate many fixed steps, or go through an inverse, pass a wider 1e-3.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Distances are measured on the ground plane: from (0, 0) to (3, 4) is 5, and the 9 in the
    /// destination plays no part. Height comes only from the ground plus baseOffset, here 1.5 - 0.5
    /// = 1 for the ground.
    /// </summary>
    [Fact]
    public void Agent_walks_straight_on_the_ground_at_its_speed_and_arrives()
    {
        var host = TestHost.Create();
        var bird = new GameObject(host, "bird");
        bird.transform.position = new Vector3(0, 1.5f, 0);
        var agent = bird.AddComponent<NavMeshAgent>();
        agent.speed = 2;
        agent.baseOffset = 0.5f; // so the ground is at y = 1
        host.StepFixed();
        agent.destination = new Vector3(3, 9, 4); // 5 away on the ground; its height is ignored
        Assert.Equal(5f, agent.remainingDistance, 4);

        // 75 steps of 1/60 s at speed 2 cover 2.5 of the 5 units, which puts the agent at x 1.5
        // and z 2. Its direction is (3, 4) / 5, hence the forward of (0.6, 0, 0.8).
        host.RunFixed(75, 1.0 / 60); // 1.25 s: half way
        Assert.Equal(2.5f, agent.remainingDistance, 3);
        Near(new Vector3(1.5f, 1.5f, 2f), bird.transform.position, 1e-3f);
        // Faces where it goes: its forward is the direction of travel.
        Near(new Vector3(0.6f, 0, 0.8f), bird.transform.forward);

        // Stopping freezes x and z but not the height: the ground at 1 plus the new offset of 2
        // gives y = 3, while the walk stays half done.
        agent.isStopped = true;
        agent.baseOffset = 2; // climbing still shows while stopped
        host.RunFixed(30, 1.0 / 60);
        Near(new Vector3(1.5f, 3f, 2f), bird.transform.position, 1e-3f);

        agent.isStopped = false;
        // 2 s at speed 2 would cover 4 units with only 2.5 left, so this also proves that the
        // agent ends on the target and does not run past it. The path is kept after arrival, which
        // code that reads hasPath must expect.
        host.RunFixed(120, 1.0 / 60);
        Assert.Equal(0f, agent.remainingDistance);
        Near(new Vector3(3, 3, 4), bird.transform.position);
        Assert.True(agent.hasPath);
    }

    /// <summary>
    /// The agent must read its place from the transform and hold no private copy. After one second
    /// it stands near x = 1; once moved to 9.8 it has 0.2 left, and the next second, worth a full
    /// unit, has to end at exactly 10 instead of jumping back or overshooting.
    /// </summary>
    [Fact]
    public void Agent_moved_from_outside_takes_the_new_place()
    {
        var host = TestHost.Create();
        var go = new GameObject(host, "a");
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = 1;
        host.StepFixed();
        agent.destination = new Vector3(10, 0, 0);
        host.RunFixed(60, 1.0 / 60);
        go.transform.position = new Vector3(9.8f, 0, 0); // reset to a home position by a controller
        Assert.Equal(0.2f, agent.remainingDistance, 4);
        host.RunFixed(60, 1.0 / 60);
        Near(new Vector3(10, 0, 0), go.transform.position);
    }

    [Fact]
    public void Renderer_bounds_follow_mesh_scale_rotation_and_parents()
    {
        var host = TestHost.Create();
        var parent = new GameObject(host, "parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var ball = new GameObject(host, "ball", parent);
        var r = ball.AddComponent<MeshRenderer>();
        r.mesh = MeshData.Sphere(8, 12);
        ball.transform.localPosition = new Vector3(1, 2, 3);
        ball.transform.localScale = new Vector3(3, 1, 1);
        ball.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        // The centre is the parent's 10 plus twice the local position: (10 + 2, 4, 6). The size
        // starts as a diameter of 2 on each axis, becomes (6, 2, 2) by the scale, (2, 2, 6) by the
        // quarter turn and (4, 4, 12) by the parent.
        var b = r.bounds;
        Near(new Vector3(12, 4, 6), b.center);
        // The x radius 3 turns into z; the parent doubles everything.
        Near(new Vector3(4, 4, 12), b.size);

        // A changed mesh (bumped version) is measured again.
        for (int i = 0; i < r.mesh.Positions.Length; i++)
        {
            r.mesh.Positions[i] *= 0.5f;
        }
        // Writing into the Positions array gives the renderer no notice, so whoever edits a mesh
        // in place has to raise Version as well. With the vertices halved, the size halves from
        // (4, 4, 12) to (2, 2, 6).
        r.mesh.Version++;
        Near(new Vector3(2, 2, 6), r.bounds.size);
    }

    [Fact]
    public void Mesh_is_drawn_with_the_main_camera_and_alpha_only_when_transparent()
    {
        // The size of 1600 by 800 is what makes the expected aspect exactly 2.
        var backend = new RecordingBackend(1600, 800);
        var host = new Host(backend, TimeProvider.System) { CatchExceptions = false };
        var camGo = new GameObject(host, "camera");
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 40;
        // Being a child of the camera, the ball keeps its place in view wherever the camera goes.
        // Local +Z is the viewing direction, so it must land in the centre of the picture.
        var ball = new GameObject(host, "ball", camGo);
        ball.transform.localPosition = new Vector3(0, 0, 5); // in front of the camera
        var r = ball.AddComponent<MeshRenderer>();
        r.mesh = MeshData.Sphere(4, 6);
        r.color = new Color(1, 0, 0, 0.4f);
        host.StepFixed();
        host.Render();

        var draw = Assert.Single(backend.Meshes);
        Assert.Equal(new Color(1, 0, 0, 1), draw.Color); // opaque material: alpha ignored
        Assert.Equal(2f, cam.aspect);
        // Vectors are rows here, so the view comes first in the product. W has to be checked
        // before dividing by it, because a point behind the camera could also give 0 for X / W and
        // Y / W.
        var clip = Vector4.Transform(new Vector4(ball.transform.position, 1), draw.Camera.View * draw.Camera.Projection);
        Assert.True(clip.W > 0, "the ball is in front of the camera");
        Assert.Equal(0f, clip.X / clip.W, 4);
        Assert.Equal(0f, clip.Y / clip.W, 4);

        // Setting the flag alone has to switch the material's queue and blend values; the test
        // touches neither directly. The colour's alpha of 0.4 was kept all along and now reaches
        // the draw call.
        r.transparent = true;
        Assert.Equal(3000, r.material.renderQueue);
        Assert.Equal(10, r.material.GetInt("_DstBlend"));
        // Assert.Single after a second Render also shows that the backend's list holds the last
        // frame only and does not grow from frame to frame.
        host.Render();
        Assert.Equal(0.4f, Assert.Single(backend.Meshes).Color.A);

        cam.enabled = false;
        host.Render();
        Assert.Empty(backend.Meshes); // no camera, no world
    }

    [Fact]
    public void Local_matrix_follows_every_change_of_its_parts_and_equals_scale_rotation_translation()
    {
        var host = new Host(new HeadlessBackend(64, 64), TimeProvider.System);
        var t = new GameObject(host, "t").transform;
        Assert.Equal(Matrix4x4.Identity, t.LocalMatrix);
        (Vector3 P, Quaternion R, Vector3 S)[] cases =
        [
            (new(1, 2, 3), Quaternion.Identity, Vector3.One),
            (new(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, -1.1f, 2.0f), Vector3.One),
            (new(1, 2, 3), Quaternion.CreateFromYawPitchRoll(0.3f, -1.1f, 2.0f), new(0.5f, 2f, -3f)),
            (new(-4, 0.25f, 9), Quaternion.CreateFromYawPitchRoll(0.3f, -1.1f, 2.0f), new(0.5f, 2f, -3f)),
            (Vector3.Zero, Quaternion.Identity, Vector3.One),
        ];
        // From one case to the next mostly a single part differs: first the rotation, then the
        // scale, then the position, and at the end all return to the identity. A setter that
        // failed to refresh the matrix would therefore leave a visible mismatch.
        foreach (var (p, r, s) in cases)
        {
            t.localPosition = p;
            t.localRotation = r;
            t.localScale = s;
            // Row vectors make the leftmost factor act first: scale, then rotate, then move. The
            // comparison is exact, so LocalMatrix may not differ from this product even by
            // rounding.
            var expected = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
            Assert.Equal(expected, t.LocalMatrix);
            Near(p, t.position);
        }
    }

    [Fact]
    public void Lens_shift_moves_every_point_by_the_same_screen_offset_and_keeps_depth()
    {
        var host = new Host(new HeadlessBackend(1600, 800), TimeProvider.System) { CatchExceptions = false };
        var cam = new GameObject(host, "camera").AddComponent<Camera>();
        // The depths 5, 9 and 30 differ on purpose: an offset applied before the perspective
        // divide without regard to W would shrink with distance and fail on the farther points.
        Vector3[] points = [new(0, 0, 5), new(1.5f, -0.7f, 9), new(-3, 2, 30)];
        var plain = cam.ToCamera3D();
        cam.lensShift = new Vector2(0.25f, -0.4f);
        var shifted = cam.ToCamera3D();
        Assert.Equal(plain.View, shifted.View);
        foreach (var p in points)
        {
            var a = Vector4.Transform(new Vector4(p, 1), plain.View * plain.Projection);
            var b = Vector4.Transform(new Vector4(p, 1), shifted.View * shifted.Projection);
            // The shift is counted in clip units after the divide, where the picture is 2 wide;
            // 0.25 thus moves a point by an eighth of the width. The view stays the same, so only
            // the projection carries the shift.
            Assert.Equal(a.X / a.W + 0.25f, b.X / b.W, 4);
            Assert.Equal(a.Y / a.W - 0.4f, b.Y / b.W, 4);
            Assert.Equal(a.Z / a.W, b.Z / b.W, 5);
        }
    }

    [Fact]
    public void Animator_reports_only_real_changes()
    {
        var host = TestHost.Create();
        var anim = new GameObject(host, "bird").AddComponent<Animator>();
        var changes = new List<string>();
        anim.ParameterChanged += (name, value) => changes.Add($"{name}={value}");
        // A bool that was never set reads as false, so setting it to false is no change and raises
        // no event. The repeated true is silent too, which leaves two events out of four calls.
        anim.SetBool("idle", false);
        anim.SetBool("fly", true);
        anim.SetBool("fly", true);
        anim.SetBool("fly", false);
        Assert.Equal(["fly=True", "fly=False"], changes);
        Assert.False(anim.GetBool("idle"));
        Assert.False(anim.GetBool("never set"));
    }

    [Fact]
    public void Audio_source_plays_its_clip_with_loop_and_volume_and_stops_when_hidden()
    {
        var backend = new RecordingBackend(800, 600);
        var host = new Host(backend, TimeProvider.System) { CatchExceptions = false };
        var go = new GameObject(host, "waves");
        var src = go.AddComponent<AudioSource>();
        src.Play(); // no clip: nothing
        Assert.False(src.isPlaying);
        // 11025 samples at 22050 per second last half a second, the length expected below.
        var samples = new short[11025];
        src.clip = new AudioClip("waves", samples, 22050);
        src.loop = true;
        // Volume is limited to 1 when it is set. Later changes go straight to the sound already
        // playing, as the 0.25 shows, without another Play.
        src.volume = 1.7f;
        Assert.Equal(1f, src.volume);
        src.Play();
        Assert.True(src.isPlaying);
        Assert.Equal(0.5f, src.clip.length);
        var made = Assert.Single(backend.Sounds);
        Assert.Same(samples, made.Samples);
        Assert.Equal(22050, made.Rate);
        Assert.True(made.Sound.Loop);
        src.volume = 0.25f;
        Assert.Equal(0.25f, made.Sound.Volume);
        go.SetActive(false);
        Assert.False(src.isPlaying);
        using (var log = Core.Logging.Log.Capture())
        {
            src.Play(); // a hidden source does not play
            Assert.Equal(1, log.Count("Sound not played: waves/AudioSource is not active"));
        }
        Assert.False(src.isPlaying);
        go.SetActive(true);
        src.Play();
        // Play has succeeded twice by now, yet the backend was asked for one sound, so the same
        // one is started again.
        Assert.Single(backend.Sounds); // the sound is made once per clip
        host.Destroy(go);
        Assert.False(made.Sound.IsPlaying);
    }

    // The world matrix computed from scratch: the local matrices multiplied up the parents.
    private static Matrix4x4 FreshWorld(Transform t)
    {
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        // Goes up until there is no parent; the child's matrix stands on the left because it acts
        // first. Nothing is stored between calls, which makes the result a fair check on
        // LocalToWorld.
        return t.parent is { } p ? m * FreshWorld(p) : m;
    }

    [Fact]
    public void World_matrix_follows_every_change_up_the_parents_and_a_new_parent()
    {
        var host = TestHost.Create();
        var top = new GameObject(host, "top");
        var middle = new GameObject(host, "middle", top);
        var leaf = new GameObject(host, "leaf", middle).transform;
        var other = new GameObject(host, "other");
        other.transform.localPosition = new Vector3(-7, 1, 0);
        leaf.localPosition = new Vector3(1, 2, 3);
        // The changes build on each other and run in this order. They cover a grandparent, a
        // parent, the leaf itself and three changes of parent; the empty one at the end checks
        // that a repeated read without a change still gives the right matrix.
        Action[] changes =
        [
            () => top.transform.localPosition = new Vector3(10, 0, -2),
            () => middle.transform.localScale = new Vector3(2, 0.5f, 1),
            () => top.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, -0.3f),
            () => leaf.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f),
            () => leaf.gameObject.SetParent(other),
            () => other.transform.localScale = new Vector3(3, 3, 3),
            () => leaf.gameObject.SetParent(middle),
            () => middle.SetParent(null),
            () => { },
        ];
        foreach (var change in changes)
        {
            _ = leaf.LocalToWorld; // read before the change, so an outdated copy would show
            change();
            var expected = FreshWorld(leaf);
            Assert.True(Matrix4x4Near(expected, leaf.LocalToWorld), $"expected {expected}, got {leaf.LocalToWorld}");
            Near(expected.Translation, leaf.position);

            // Placing by world position goes through the parent's inverse as it is now.
            var target = new Vector3(4, -5, 6);
            // Setting the world position rewrites the local one, so it is put back afterwards and
            // the next change starts from an undisturbed pose.
            var saved = leaf.localPosition;
            leaf.position = target;
            Near(target, leaf.position, 1e-3f);
            leaf.localPosition = saved;
        }

        // A parent that cannot be inverted (scale 0) leaves the world position as the local one.
        middle.transform.localScale = Vector3.Zero;
        // By now the leaf hangs under middle again, so this zero scale is the one in its way.
        leaf.position = new Vector3(1, 1, 1);
        Assert.Equal(new Vector3(1, 1, 1), leaf.localPosition);
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance, since LocalToWorld may round
    /// differently from the product made by FreshWorld.
    /// </summary>
    private static bool Matrix4x4Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f)
                {
                    return false;
                }
            }
        }
        return true;
    }
}
