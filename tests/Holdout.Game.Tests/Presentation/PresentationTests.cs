/*
 * Checks music switching, a looping track and clickable buttons in a World that the tests step by
 * hand, with scripted mouse input and collected log lines. Each test builds its objects inside Do,
 * which enters the world for the length of the call, and then steps the world so that they start
 * and react. Timing thus follows the step sizes and not the wall clock.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Tests.Shared;

namespace Holdout.Game.Tests.Presentation;

public sealed class PresentationTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly World world;
    private readonly ScriptedInput input = new();
    private readonly List<string> log = new();

    public PresentationTests()
    {
        world = new World(new WorldOptions { DataFolder = folder.Path });
        world.GetSystem<InputSystem>().Source = input;
        world.Log.Written += l => log.Add(l.Text);
    }

    /// <summary>
    /// The world goes first, since its data folder is the temporary one disposed of next.
    /// </summary>
    public void Dispose() { world.Dispose(); folder.Dispose(); }

    private T Do<T>(Func<T> f) { using (world.Enter()) return f(); }

    /// <summary>
    /// A buffer of zeros at 22050 samples per second, so 7.5 s gives 165375 samples. Only its
    /// length matters here, as the tests read the source's state and not its sound.
    /// </summary>
    private static AudioClip Silence(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 22050)], 22050);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // deactivated during the intro: the loop never starts
    public void The_music_switches_to_the_loop_after_the_intros_length_in_stepped_time(bool deactivateDuringIntro)
    {
        var intro = Silence("intro", 7.5f);
        var loop = Silence("loop", 3f);
        var (music, source) = Do(() =>
        {
            var o = new SceneObject("Music", world);
            var s = o.AddComponent<AudioSource>();
            var m = o.AddComponent<nextMusic>();
            m.StartClip = intro;
            m.LoopClip = loop;
            return (m, s);
        });
        world.Step(0.05f); // starts here
        double started = world.Clock.timeAsDouble;
        Assert.Same(intro, source.clip);
        Assert.False(source.loop);
        while (world.Clock.timeAsDouble - started < 7.45) world.Step(0.05f);
        Assert.Same(intro, source.clip);
        // Off and on again with no step in between is enough to cancel the pending switch: the
        // intro is still the clip two steps later.
        if (deactivateDuringIntro) Do(() => { music.sceneObject.SetActive(false); music.sceneObject.SetActive(true); return 0; });
        world.Step(0.05f);
        world.Step(0.05f);
        if (deactivateDuringIntro)
        {
            Assert.Same(intro, source.clip);
            return;
        }
        // Two steps of 0.05 s after about 7.45 s give about 7.55 s, just past the intro's 7.5 s.
        Assert.InRange(world.Clock.timeAsDouble - started, 7.5, 7.56);
        Assert.Same(loop, source.clip);
        Assert.True(source.loop && source.isPlaying);
        Assert.InRange(source.time, 0f, 0.06f);
    }

    [Fact]
    public void The_game_track_starts_looping_when_its_object_starts()
    {
        var track = Silence("track", 2f);
        var source = Do(() =>
        {
            var o = new SceneObject("Track", world);
            var s = o.AddComponent<AudioSource>();
            var g = o.AddComponent<AudioGame>();
            g.gameAudio = s;
            g.clipAudio = track;
            return s;
        });
        world.Step(0.05f);
        // 100 steps of 0.05 s are 5 s, two and a half times the clip, so a source that played it
        // once would have stopped.
        for (int i = 0; i < 100; i++) world.Step(0.05f);
        Assert.Same(track, source.clip);
        Assert.True(source.loop && source.isPlaying, "still playing well past the clip's length");
    }

    public enum Click { OnButton, ThroughBlocker, PressOutsideReleaseOver }

    [Theory]
    [InlineData(Click.OnButton, true)]
    [InlineData(Click.ThroughBlocker, false)]
    [InlineData(Click.PressOutsideReleaseOver, false)]
    public void A_website_button_reacts_only_to_a_press_whose_ray_hits_it_first(Click click, bool fires)
    {
        var calls = new List<string>();
        Do(() =>
        {
            var cam = new SceneObject("Camera", world) { tag = "MainCamera" };
            cam.AddComponent<Camera>();
            var button = new SceneObject("Site", world);
            button.transform.position = new Vector3(0, 0, -10);
            button.AddComponent<BoxCollider>().size = new Vector3(2, 2, 0.2f);
            var w = button.AddComponent<WebsiteButton>();
            w.OnClick.AddListener(() => calls.Add("first"));
            w.OnClick.AddListener(() => calls.Add("second"));
            if (click == Click.ThroughBlocker)
            {
                var wall = new SceneObject("Wall", world);
                // Nearer than the button at z -10 and wider than it, so the ray through the centre
                // meets the wall first.
                wall.transform.position = new Vector3(0, 0, -5);
                wall.AddComponent<BoxCollider>().size = new Vector3(4, 4, 0.2f);
            }
            return 0;
        });
        world.Step(0.016f);
        var centre = new Vector2(640, 360);
        if (click == Click.PressOutsideReleaseOver)
        {
            // The press gets a step of its own at (50, 50), off the button, before the pointer
            // moves over it. Only the release then happens on the button.
            input.MoveMouse(new Vector2(50, 50));
            input.PressMouse();
            world.Step(0.016f);
            input.MoveMouse(centre);
            world.Step(0.016f);
            input.ReleaseMouse();
        }
        else input.Click(centre);
        world.Step(0.016f);
        world.Step(0.016f);
        // The listeners run in the order they were added, and the single log line shows that one
        // click is acted on once.
        Assert.Equal(fires ? new[] { "first", "second" } : Array.Empty<string>(), calls);
        Assert.Equal(fires ? 1 : 0, log.Count(l => l == "Button Clicked"));
    }
}
