/*
 * Drives the run HUD on a bare host with hand-made objects instead of shipped templates, checking
 * its pause, popups and count-down. The constructor builds a bike, an inactive GameManager and a
 * hidden canvas, fills the panel's fields and then activates the canvas, at which point the panel
 * sets itself up. Tests then advance the host in small frames and read labels, animator parameters
 * and play counts. The bike, manager and panel are found through static instances, so these are
 * cleared before and after each test.
 */
using Wheelie.Platform;
using Wheelie.Platform.App;
using Wheelie.Platform.Audio;
using Wheelie.Platform.UI;

namespace Wheelie.Game.Tests.Run;

/// <summary>The run HUD: count-down timeline, in-air popup, flip popups and the HUD's own pause.</summary>
[Collection(SingletonCollection.Name)]
public sealed class HudTests : IDisposable
{
    // A popup controller that only holds the parameters, so a set trigger stays visible until the test clears it.
    private const string PopupParameters = """{ "parameters": { "isPlaying": "bool", "_enable": "trigger", "_play": "trigger", "reset": "trigger" }, "states": { "idle": "" } }""";

    private readonly TestHost test = new(5);
    private Host host => test.Host;
    private readonly BikeController bike;
    private readonly GameManager gm;
    private readonly NewGamePlayPanel hud;
    private readonly SceneObject hudObj, countDown, card, popup;
    private readonly Label bonus, times;
    private readonly AudioSource gameplayAudio, sound, music;

    public HudTests()
    {
        Reset();
        // The library has to know "popup" before an Animator with that controller is used; without
        // it the parameters the tests read would not exist.
        AnimationSystem.Of(host).Library = AnimationLibrary.FromFiles(new Dictionary<string, string> { ["popup"] = PopupParameters });
        bike = host.CreateObject("bike").AddComponent<BikeController>();

        // The manager stays unborn (its own start routine would set isStart too); the HUD only reads its fields.
        var gmObj = host.CreateObject("GameManager");
        gmObj.SetActive(false);
        gm = gmObj.AddComponent<GameManager>();
        sound = host.CreateObject("sound", gmObj.Transform).AddComponent<AudioSource>();
        music = host.CreateObject("music", gmObj.Transform).AddComponent<AudioSource>();
        gm._sound_audio_source = sound;
        gm._music_audio_source = music;
        GameManager.instance = gm;

        // Built hidden so the panel's fields are in place when it is created, as content loading does.
        var canvas = host.CreateObject("canvas");
        canvas.SetActive(false);
        hudObj = host.CreateObject("HUD", canvas.Transform);
        countDown = host.CreateObject("countdown", canvas.Transform);
        // The count-down panel starts hidden, so seeing it active later proves that the HUD showed
        // it. The same goes for the card.
        countDown.SetActive(false);
        card = host.CreateObject("card", canvas.Transform);
        card.SetActive(false);
        popup = host.CreateObject("popup", canvas.Transform);
        popup.AddComponent(new Animator { Controller = "popup" });
        bonus = host.CreateObject("bonus", popup.Transform).AddComponent<Label>();
        times = host.CreateObject("times", popup.Transform).AddComponent<Label>();
        gameplayAudio = canvas.AddComponent<AudioSource>();
        hud = canvas.AddComponent<NewGamePlayPanel>();
        hud._HUD = hudObj;
        hud._count_down_panel = countDown;
        hud.startingContract = card;
        hud.gamePlayAudio = gameplayAudio;
        hud._in_air_game_object = popup;
        hud._in_air_bonus_text = bonus;
        hud._in_air_X_times = times;
        // Activation comes last: it creates the panel, which by then finds its fields and
        // GameManager.instance in place.
        canvas.SetActive(true);
    }

    public void Dispose()
    {
        Reset();
        test.Dispose();
    }

    private static void Reset()
    {
        GameManager.instance = null;
        BikeController.instance = null;
        NewGamePlayPanel.instanceGamePlay = null;
    }

    private Animator PopupAnimator => popup.GetComponent<Animator>()!;

    /// <summary>Air time accumulated to <paramref name="total"/> seconds by one airborne frame at the end.</summary>
    private void FlyTo(float total, float dt = 0.01f)
    {
        // The frame adds dt to the air time, so starting at total - dt lands on total: FlyTo(9.9f)
        // writes 9.89 and one frame of 0.01 s completes it.
        bike.In_Air = true;
        hud._in_air_time = total - dt;
        host.Frame(dt);
    }

    /// <summary>
    /// No frame is run here, so what is checked is done by the activation at the end of the
    /// constructor.
    /// </summary>
    [Fact]
    public void Creation_hides_the_hud_shows_the_card_and_lifts_the_audio_pause()
    {
        Assert.False(hudObj.ActiveSelf);
        Assert.True(card.ActiveSelf);
        Assert.Same(hud, NewGamePlayPanel.instanceGamePlay);
        Assert.False(AudioListener.Of(host).Pause);
        Assert.True(ApplicationSystem.Of(host).KeepAwake);
    }

    /// <summary>
    /// The bonus is rounded, not cut off: 0.7 s * 1 = 0.7 reads "1", 2.2 s * 3 = 6.6 reads "7" and
    /// 10.5 s * 11 = 115.5 reads "116". A multiplier of 1 leaves its label empty.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "0", "")]
    [InlineData(0.7f, "1", "")]
    [InlineData(1.0f, "2", "X2")]
    [InlineData(2.2f, "7", "X3")]
    [InlineData(10.5f, "116", "X11")]
    public void In_air_bonus_is_the_air_time_times_the_whole_seconds_plus_one(float airTime, string bonusText, string multiplierText)
    {
        host.Frame(0.01f);
        FlyTo(airTime);
        Assert.Equal(bonusText, bonus.Text);
        Assert.Equal(multiplierText, times.Text);
        Assert.Equal(NewGamePlayPanel.Multiplier(airTime), (int)MathF.Floor(airTime) + 1);
    }

    [Fact]
    public void The_popup_hides_on_landing_and_carries_the_air_time_into_the_next_jump()
    {
        host.Frame(0.01f);
        bike.In_Air = true;
        // 60 frames of 0.02 s make 1.2 s in the air. Landing hides the popup but keeps that sum,
        // so the next airborne frame reads 1.22 s and "X2" at once.
        for (int i = 0; i < 60; i++) host.Frame(0.02f);
        Assert.True(popup.ActiveSelf);
        float afterFirst = hud._in_air_time;
        Assert.Equal(1.2f, afterFirst, 2);

        bike.In_Air = false;
        host.Frame(0.02f);
        Assert.False(popup.ActiveSelf);
        host.Step(30, 0.02f);
        Assert.Equal(afterFirst, hud._in_air_time);

        bike.In_Air = true;
        host.Frame(0.02f);
        Assert.True(popup.ActiveSelf);
        Assert.Equal(afterFirst + 0.02f, hud._in_air_time, 4);
        Assert.Equal("X2", times.Text);
    }

    [Fact]
    public void The_celebration_is_asked_for_only_past_ten_seconds_and_while_it_is_not_playing()
    {
        host.Frame(0.01f);
        // Just below and just above the limit of 10 s. The popup's controller has no transitions,
        // so the trigger stays set until the test resets it.
        FlyTo(9.9f);
        Assert.False(PopupAnimator.GetBool("_enable"));
        FlyTo(10.01f);
        Assert.True(PopupAnimator.GetBool("_enable"));

        // Every airborne frame asks again while the animation is not playing...
        PopupAnimator.ResetTrigger("_enable");
        host.Frame(0.01f);
        Assert.True(PopupAnimator.GetBool("_enable"));

        // ...and none while it is.
        PopupAnimator.ResetTrigger("_enable");
        // Set by hand, as no animation here would raise it. The air time is still past ten
        // seconds, so this flag alone holds the request back.
        PopupAnimator.SetBool("isPlaying", true);
        host.Frame(0.01f);
        Assert.False(PopupAnimator.GetBool("_enable"));
    }

    [Fact]
    public void Count_down_runs_twice_over_from_first_activation_and_the_delayed_start()
    {
        // Event times measured from the first activation (the host's first frame).
        float t0 = -1f;
        var seen = new List<(float T, bool Panel, bool Card, bool IsStart, int Gameplay, int Music)>();
        // 900 frames of 0.01 s cover 9 s, enough for the last moment asked for below, 7.9 s. Each
        // sample is taken after its frame, with the first frame as time zero.
        for (int i = 0; i < 900; i++)
        {
            host.Frame(0.01f);
            if (t0 < 0) t0 = host.Time.TimeSinceStart;
            seen.Add((host.Time.TimeSinceStart - t0, countDown.ActiveSelf, card.ActiveSelf, gm.isStart, gameplayAudio.PlayCount, music.PlayCount));
        }
        (float T, bool Panel, bool Card, bool IsStart, int Gameplay, int Music) At(float t) => seen.First(s => s.T >= t - 0.001f);

        // Each pair of asserts brackets one event to a tenth of a second: the panel appears
        // between 1.2 s and 1.3 s and goes between 6.8 s and 6.9 s.
        Assert.False(At(1.2f).Panel);
        Assert.True(At(1.3f).Panel);
        Assert.True(At(6.8f).Panel);
        Assert.False(At(6.9f).Panel);

        // The card leaves, isStart rises and the gameplay sound plays in the same tenth of a
        // second, between 5.6 s and 5.7 s.
        Assert.True(At(5.6f).Card);
        Assert.False(At(5.7f).Card);
        Assert.False(At(5.6f).IsStart);
        Assert.True(At(5.7f).IsStart);

        Assert.Equal(0, At(5.6f).Gameplay);
        Assert.Equal(1, At(5.7f).Gameplay);
        // The second pass runs 1 s behind the first: gameplay audio plays again by 6.7 s, and
        // music by 6.9 s and again by 7.9 s.
        Assert.Equal(1, At(6.6f).Gameplay);
        Assert.Equal(2, At(6.7f).Gameplay);

        Assert.Equal(0, At(6.8f).Music);
        Assert.Equal(1, At(6.9f).Music);
        Assert.Equal(1, At(7.8f).Music);
        Assert.Equal(2, At(7.9f).Music);

        // The sound channel starts once: the second pass finds it playing.
        Assert.Equal(1, sound.PlayCount);
    }

    [Fact]
    public void Hud_pause_silences_at_once_freezes_after_a_fraction_and_the_resume_brings_all_back()
    {
        host.Frame(0.01f);
        // Something has to be playing, or the Paused state and the return to playing could not be
        // told from silence.
        gameplayAudio.Play();
        hud.PauseFunctionCalled();
        Assert.True(AudioListener.Of(host).Pause);
        Assert.Equal(PlaybackState.Paused, gameplayAudio.State);
        Assert.False(ApplicationSystem.Of(host).KeepAwake);
        // After 14 frames (0.14 s) time still runs at full speed; 3 more (0.17 s) find it nearly
        // stopped. The scale is 0.0001, not zero, so scaled time still creeps forward.
        host.Step(14, 0.01f);
        Assert.Equal(1f, host.Time.TimeScale);
        host.Step(3, 0.01f);
        Assert.Equal(0.0001f, host.Time.TimeScale);
        Assert.Equal(PlaybackState.Paused, gameplayAudio.State);

        // No frame runs between this call and the asserts, so time, listener and audio have to
        // come back within the call itself.
        hud.ResumeFromPause();
        Assert.Equal(1f, host.Time.TimeScale);
        Assert.False(AudioListener.Of(host).Pause);
        Assert.True(gameplayAudio.IsPlaying);
    }

    [Fact]
    public void Flip_popups_count_their_own_flips_and_play()
    {
        var front = host.CreateObject("front").AddComponent(new Animator { Controller = "popup" });
        // Only the front popup gets an animator. The back flip is counted without one, so a
        // missing popup does not stop the count.
        hud._front_flip_UI = (Animator)front;
        hud.Front_flip_popup();
        hud.Front_flip_popup();
        hud.Back_flip_popup();
        Assert.Equal(2, hud._front_flip);
        Assert.Equal(1, hud._back_flips);
        Assert.True(((Animator)front).GetBool("_play"));
        // The HUD counts its flips apart from the manager, whose own counter stays at 0.
        Assert.Equal(0, gm._front_flip);
    }
}
