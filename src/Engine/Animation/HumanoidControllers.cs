namespace Zandoria.Engine.Animation;

/// <summary>Ready-made controllers with the parameter names the game sets.</summary>
public static class HumanoidControllers
{
    public const string Run = "Run", Injured = "Injured", GameSpeed = "GameSpeed";
    public const string Jump = "Jump", Tackle = "Tackle", Hurt = "Hurt", Spin = "Spin", Attack = "Attack", Win = "Win";

    /// <summary>
    /// The footballer's, followers' and defenders' controller. Bools "Run" and "Injured" choose
    /// between Idle, Run and the limping Injured run; triggers "Jump", "Tackle", "Hurt", "Spin",
    /// "Attack" and "Win" play their one-shot (Win loops) from any state, then the one-shots go
    /// back to whichever of Idle, Run or Injured the bools ask for. Float "GameSpeed" (default 1)
    /// multiplies the speed of every state.
    /// </summary>
    private static AnimatorController? s_runner;

    /// <summary>
    /// One runner controller for every rig that brings none of its own: the graph is not changed in
    /// play, and each animator keeps its own state, timers and parameter values (a track's fifty
    /// rigs built fifty copies of it).
    /// </summary>
    public static AnimatorController Runner => s_runner ??= CreateRunner();

    public static AnimatorController CreateRunner()
    {
        var c = new AnimatorController("Runner", AnimatorTarget.Humanoid);
        c.AddParameter(Run, AnimatorControllerParameterType.Bool);
        c.AddParameter(Injured, AnimatorControllerParameterType.Bool);
        c.AddParameter(GameSpeed, AnimatorControllerParameterType.Float, 1f);
        foreach (string trigger in (ReadOnlySpan<string>)[Jump, Tackle, Hurt, Spin, Attack, Win])
            c.AddParameter(trigger, AnimatorControllerParameterType.Trigger);

        AnimatorState idle = State(c, "Idle", HumanoidClips.Idle);
        AnimatorState run = State(c, "Run", HumanoidClips.Run);
        AnimatorState injured = State(c, "Injured", HumanoidClips.Injured);
        c.defaultState = idle;

        idle.AddTransition(injured, 0.15f).If(Run).If(Injured);
        idle.AddTransition(run, 0.15f).If(Run);
        run.AddTransition(idle, 0.2f).IfNot(Run);
        run.AddTransition(injured, 0.1f).If(Injured);
        injured.AddTransition(idle, 0.2f).IfNot(Run);
        injured.AddTransition(run, 0.2f).IfNot(Injured);

        // One-shots: (trigger, clip, fade in, normalised time to leave, fade out)
        OneShot(c, Tackle, HumanoidClips.Tackle, 0.1f, 0.85f, 0.2f, idle, run, injured);
        OneShot(c, Jump, HumanoidClips.Jump, 0.1f, 0.9f, 0.2f, idle, run, injured);
        OneShot(c, Hurt, HumanoidClips.Hurt, 0.1f, 0.8f, 0.15f, idle, run, injured);
        OneShot(c, Spin, HumanoidClips.Spin, 0.1f, 0.92f, 0.15f, idle, run, injured);
        OneShot(c, Attack, HumanoidClips.Attack, 0.1f, 0.85f, 0.2f, idle, run, injured);
        AnimatorState win = State(c, "Win", HumanoidClips.Win);
        c.AddAnyStateTransition(win, 0.2f).If(Win).AllowSelf();
        return c;
    }

    private static AnimatorState State(AnimatorController c, string name, AnimationClip clip)
    {
        AnimatorState s = c.AddState(name, clip);
        s.speedParameter = GameSpeed;
        return s;
    }

    private static void OneShot(AnimatorController c, string trigger, AnimationClip clip, float fadeIn, float exit, float fadeOut,
        AnimatorState idle, AnimatorState run, AnimatorState injured)
    {
        AnimatorState s = State(c, trigger, clip);
        c.AddAnyStateTransition(s, fadeIn).If(trigger).AllowSelf();
        s.AddTransition(injured, fadeOut).AtExitTime(exit).If(Run).If(Injured);
        s.AddTransition(run, fadeOut).AtExitTime(exit).If(Run);
        s.AddTransition(idle, fadeOut).AtExitTime(exit);
    }
}
