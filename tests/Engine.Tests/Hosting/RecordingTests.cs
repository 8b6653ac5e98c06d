/*
 * Checks that a recorded run replays to the same state, and that a damaged or foreign recording is
 * refused with a reason. Record plays a scripted input through a small physics scene and returns
 * the recording's bytes; Replay builds the scene again and steps it by the frame lengths read from
 * those bytes. Both build through Scene, so a replay starts from the same objects and differs only
 * if the caller passes another seed. The tests then compare the state hashes, or alter the bytes
 * and read the error message.
 */
using System.Numerics;
using Zandoria.Engine.Core;
using Zandoria.Engine.Hosting;
using Zandoria.Engine.Input;
using Zandoria.Engine.Physics;
using Zandoria.Engine.Platform;
using static Zandoria.Engine.Tests.Physics.PhysicsFixture;

namespace Zandoria.Engine.Tests.Hosting;

public class RecordingTests : IDisposable
{
    // the replays change the view as recorded; later tests expect the default one
    public void Dispose() => Screen.SetViewSize(540, 960, 96f);

    /// <summary>Follows the pointer while the button is held, jumps on a press and on Space, and draws from the play stream.</summary>
    private sealed class Follower : ScriptBehaviour
    {
        /// <summary>
        /// Update uses this without a null check, so it has to be set before the first frame; Scene
        /// does so inside the build.
        /// </summary>
        public Rigidbody ball = null!;
        protected internal override void Update()
        {
            if (Input.Input.GetMouseButton(0)) transform.position += new Vector3(Input.Input.GetAxis("Mouse X"), 0f, 0f);
            // The sideways part of the push is drawn at random, which ties the ball's path to the
            // seed as well as to the input.
            if (Input.Input.GetMouseButtonDown(0) || Input.Input.GetKeyDown(KeyCode.Space)) ball.AddForce(new Vector3(Core.Random.Range(-1f, 1f), 6f, 0f), ForceMode.Impulse);
        }
    }

    private static Runtime Scene(int seed)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = seed });
        rt.GetOrAddSystem(() => new PhysicsSystem());
        // A recording run leaves the view at 600 by 1000. Starting from the default again means
        // that the size checked after a replay can only come from the replay.
        Screen.SetViewSize(540, 960, 96f);
        rt.Build(() =>
        {
            Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
            // The crates' centres are (0, 0.5), (0.3, 1.51) and (0.6, 2.52): a leaning stack with
            // small gaps, so the physics has contacts to work out from the start.
            for (int i = 0; i < 3; i++) Body(Box("Crate " + i, new Vector3(0.3f * i, 0.5f + 1.01f * i, 0f), Vector3.One));
            Rigidbody ball = Body(Sphere("Ball", new Vector3(3f, 2f, 0f), 0.3f));
            var f = new GameObject("Follower").AddComponent<Follower>();
            f.ball = ball;
        });
        return rt;
    }

    // uneven frame lengths, as a window gives
    private static float Length(int i) => i % 7 == 3 ? 1f / 30f : i % 5 == 1 ? 0.0123f : 1f / 60f;

    private static byte[] Record(int seed, int frames)
    {
        using Runtime rt = Scene(seed);
        var input = new ScriptedInput();
        InputSystem.For(rt).State.Source = input;
        // The press, the Space key and the tap each set off one random push. The waits and the
        // drag alone take 100 frames, so a recording has to be longer than that to hold the whole
        // script.
        input.Wait(20).Press(new Vector2(100, 400)).DragAlong(10, new Vector2(300, 420), new Vector2(50, 300)).Release().Wait(30).Key(KeyCode.Space).Wait(40).Tap(new Vector2(270, 480));
        var ms = new MemoryStream();
        InputRecorder rec = InputRecorder.Start(rt, ms, new RecordingHeader { seed = seed, scene = "test" });
        for (int i = 0; i < frames; i++)
        {
            if (i == 150) Screen.SetViewSize(600, 1000, 120f); // a resized window
            rt.Frame(Length(i));
        }
        // The recorder is closed before the bytes are copied, because the reader refuses a file
        // that stops short of its end.
        rec.Dispose();
        return ms.ToArray();
    }

    /// <summary>
    /// The seed comes from the caller and not from the recording's header, which lets a test replay
    /// the input under a different seed.
    /// </summary>
    private static ReplayReport Replay(byte[] file, int seed)
    {
        RecordingReader reader = RecordingReader.FromBytes(file);
        using Runtime rt = Scene(seed);
        ReplayInput replay = ReplayInput.Start(rt, reader);
        while (replay.TryNextFrame(out float length)) rt.Frame(length);
        return replay.Report;
    }

    [Fact]
    public void A_recorded_run_replays_with_the_same_state_at_every_recorded_second()
    {
        byte[] file = Record(seed: 3, frames: 400);
        RecordingReader reader = RecordingReader.FromBytes(file);
        Assert.Equal(400, reader.FrameCount);
        Assert.Equal(3, reader.Header.seed);
        // The 400 uneven frames add up to about 7.3 seconds, so one hash a second gives at least
        // six.
        Assert.True(reader.AllHashes().Count >= 6);

        ReplayReport r = Replay(file, seed: 3);
        Assert.True(r.Identical, r.ToString());
        // Without this, a replay that compared no hashes at all could still pass as identical.
        Assert.Equal(reader.AllHashes().Count, r.hashesChecked);
        Assert.Equal((600, 1000), (Screen.width, Screen.height)); // the recorded view came back
    }

    [Fact]
    public void A_replay_that_drifts_names_the_first_second_whose_state_differs()
    {
        byte[] file = Record(seed: 3, frames: 400);
        // another seed: the same input, but the press at frame 21 draws another sideways push
        ReplayReport r = Replay(file, seed: 4);
        Assert.False(r.Identical);
        List<(int frame, ulong hash)> hashes = RecordingReader.FromBytes(file).AllHashes();
        Assert.Equal(hashes[0].frame, r.firstDifferentFrame); // the seed is in the very first hash
        Assert.Contains($"frame {hashes[0].frame} differs", r.ToString());
    }

    /// <summary>
    /// The first text picks an arm of the switch in the test below, the second must appear in the
    /// error. "bytes after the end" has no arm of its own and takes the default, as a new name
    /// without an arm would.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "not a recording" },
        { "foreign", "not a recording" },
        { "newer format", "format 99" },
        { "cut short", "cut short" },
        { "byte flipped", "damaged" },
        { "header damaged", "header is damaged" },
        { "bytes after the end", "bytes after its end" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_is_refused_with_what_is_wrong(string damage, string message)
    {
        byte[] good = Record(seed: 3, frames: 120);
        // The offsets used here are the format number at byte 8, the header's length at byte 12
        // and the header itself from byte 16. Flipping byte 16 therefore hits the header, and 16 +
        // header + 200 lands 200 bytes into what follows it.
        int header = BitConverter.ToInt32(good, 12);
        byte[] bad = damage switch
        {
            "empty" => [],
            "foreign" => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 1, 2, 3, 4],
            "newer format" => Patch(good, 8, 99),
            "cut short" => good[..(good.Length - 40)],
            "byte flipped" => Flip(good, 16 + header + 200),
            "header damaged" => Flip(good, 16),
            _ => [.. good, 0],
        };
        var e = Assert.Throws<RecordingException>(() => RecordingReader.FromBytes(bad));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Overwrites four bytes of a copy, so the good recording stays as it was.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, int value)
    {
        byte[] c = (byte[])b.Clone();
        BitConverter.GetBytes(value).CopyTo(c, at);
        return c;
    }

    private static byte[] Flip(byte[] b, int at)
    {
        byte[] c = (byte[])b.Clone();
        // An exclusive or with a value other than zero changes the byte whatever it held, so the
        // copy is sure to differ.
        c[at] ^= 0x5A;
        return c;
    }
}
