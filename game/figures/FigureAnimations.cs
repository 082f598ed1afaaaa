/*
 * Defines, in code, the pose clips and state machines that animate the figures and the crossbow.
 * Each graph is built on first use and then shared: its builder declares the parameters, adds a
 * state per clip and joins the states with transitions. In the character graph, triggers start
 * one-shot clips from any state, while bools choose the looping state that the figure settles in.
 * Clips are lists of timed keys on named bones, with rotations in degrees and sometimes an offset,
 * and GunArm and Legs write the tracks that many of them have in common.
 */
using System.Numerics;
using Engine.Animation;
using Springshot.Game.Gameplay;

namespace Springshot.Game.Figures;

/// <summary>
/// The state machines of the figures. Bones point down their limbs along −y from the joint, so a
/// positive turn about x swings a limb backwards and a negative one forwards; the gun arm is the right one.
/// </summary>
public static class FigureAnimations
{
    /// <summary>
    /// These names label both the clip and its state, and the crossbow graph uses Idle and Shoot as
    /// well.
    /// </summary>
    public const string Idle = "Idle";
    public const string Jumping = "Jumping";
    /// <summary>
    /// The text differs from the identifier, so searching for a state called Landing finds nothing.
    /// </summary>
    public const string Landing = "JumpEnd";
    public const string Shoot = "Shoot";
    public const string Swing = "Swing";
    public const string Hit = "Hit";
    public const string RollJump = "RollJump";
    public const string Running = "Running";
    public const string FinalShooting = "FinalShooting";
    public const string Dancing = "Dancing";
    public const string BotDancing = "BotDancing";

    /// <summary>
    /// Lazy runs the builder once, on first access, and hands the same graph to later callers. A
    /// change made to it at run time would therefore reach all its users.
    /// </summary>
    private static readonly Lazy<AnimationGraph> _character = new(BuildCharacterGraph);
    private static readonly Lazy<AnimationGraph> _crossbow = new(BuildCrossbowGraph);

    /// <summary>One graph for the player and every bot; each animator keeps its own state.</summary>
    public static AnimationGraph Character => _character.Value;

    public static AnimationGraph Crossbow => _crossbow.Value;

    /// <summary>
    /// Parameters come first, then states, then transitions, since a transition needs the state
    /// objects and names the parameters.
    /// </summary>
    private static AnimationGraph BuildCharacterGraph()
    {
        var graph = new AnimationGraph { Name = "Character" };
        graph.AddBool(CharacterAnimator.IsJumpingParameter)
            .AddTrigger(CharacterAnimator.JumpEndParameter)
            .AddTrigger(CharacterAnimator.ShootParameter)
            .AddTrigger(CharacterAnimator.SwingParameter)
            .AddTrigger(CharacterAnimator.HitParameter)
            .AddTrigger(CharacterAnimator.RollJumpParameter)
            .AddBool(CharacterAnimator.IsRunningParameter)
            .AddBool(CharacterAnimator.IsShootingFinalParameter)
            .AddBool(CharacterAnimator.IsDancingParameter)
            .AddBool(CharacterAnimator.IsDancingBotParameter);

        var idle = graph.AddState(Idle, IdleClip());
        var jumping = graph.AddState(Jumping, JumpingClip());
        var landing = graph.AddState(Landing, LandingClip());
        var shoot = graph.AddState(Shoot, ShootClip());
        var swing = graph.AddState(Swing, SwingClip());
        var hit = graph.AddState(Hit, HitClip());
        var roll = graph.AddState(RollJump, RollClip());
        var running = graph.AddState(Running, RunningClip());
        var finalShooting = graph.AddState(FinalShooting, FinalShootingClip());
        var dancing = graph.AddState(Dancing, DancingClip());
        var botDancing = graph.AddState(BotDancing, BotDancingClip());

        // The two dances hang on bools that stay set, and pass false for the flag; the five rows
        // after them hang on triggers and pass true. Clearing a dance bool does not end the dance
        // by itself, because no transition tests for that; the ways out are the other from-any
        // rows.
        graph.AddTransitionFromAny(dancing, 0.25f, false, new TransitionCondition(CharacterAnimator.IsDancingParameter));
        graph.AddTransitionFromAny(botDancing, 0.25f, false, new TransitionCondition(CharacterAnimator.IsDancingBotParameter));
        graph.AddTransitionFromAny(roll, 0.1f, true, new TransitionCondition(CharacterAnimator.RollJumpParameter));
        graph.AddTransitionFromAny(swing, 0.15f, true, new TransitionCondition(CharacterAnimator.SwingParameter));
        graph.AddTransitionFromAny(hit, 0.05f, true, new TransitionCondition(CharacterAnimator.HitParameter));
        graph.AddTransitionFromAny(landing, 0.05f, true, new TransitionCondition(CharacterAnimator.JumpEndParameter));
        graph.AddTransitionFromAny(shoot, 0.04f, true, new TransitionCondition(CharacterAnimator.ShootParameter));

        // Idle, jumping and the one-shots list their targets in the same order: final shooting,
        // then running, then jumping where it applies. Keep that order the same in all three
        // places.
        graph.AddTransition(idle, finalShooting, 0.15f, new TransitionCondition(CharacterAnimator.IsShootingFinalParameter));
        graph.AddTransition(idle, running, 0.15f, new TransitionCondition(CharacterAnimator.IsRunningParameter));
        graph.AddTransition(idle, jumping, 0.15f, new TransitionCondition(CharacterAnimator.IsJumpingParameter));
        graph.AddTransition(jumping, finalShooting, 0.15f, new TransitionCondition(CharacterAnimator.IsShootingFinalParameter));
        graph.AddTransition(jumping, running, 0.15f, new TransitionCondition(CharacterAnimator.IsRunningParameter));
        graph.AddTransition(jumping, idle, 0.2f, new TransitionCondition(CharacterAnimator.IsJumpingParameter, false));
        // Running and final shooting lead back to idle alone. A runner whose running bool clears
        // while the jumping bool is set therefore passes through idle before it jumps.
        graph.AddTransition(running, idle, 0.2f, new TransitionCondition(CharacterAnimator.IsRunningParameter, false));
        graph.AddTransition(finalShooting, idle, 0.2f, new TransitionCondition(CharacterAnimator.IsShootingFinalParameter, false));

        // One-shot clips hand back to whatever the bool parameters ask for.
        foreach (var oneShot in new[] { landing, shoot, swing, hit, roll })
        {
            // The 1f is the exit point, the end of the clip, so a shot or a hit plays out before
            // the bools are consulted.
            graph.AddTransition(oneShot, finalShooting, 0.15f, 1f, new TransitionCondition(CharacterAnimator.IsShootingFinalParameter));
            graph.AddTransition(oneShot, running, 0.15f, 1f, new TransitionCondition(CharacterAnimator.IsRunningParameter));
            graph.AddTransition(oneShot, jumping, 0.15f, 1f, new TransitionCondition(CharacterAnimator.IsJumpingParameter));
            // Has no condition, so it is the fallback when no bool is set. Without its exit point
            // it would end the one-shot at once.
            graph.AddTransition(oneShot, idle, 0.2f, 1f);
        }

        return graph;
    }

    /// <summary>
    /// The head turns against the spine, +3 when the spine is at −3, so the face stays level while
    /// the chest breathes. First and last keys match, which hides the seam of the loop.
    /// </summary>
    private static PoseClip IdleClip()
    {
        var clip = new PoseClip(Idle, 1.6f, looping: true);
        clip.Track("Spine").Key(0, V(0)).Key(0.8f, V(-3)).Key(1.6f, V(0));
        clip.Track("Head").Key(0, V(0)).Key(0.8f, V(3)).Key(1.6f, V(0));
        GunArm(clip, -80, -10);
        clip.Track("UpperArm.L").Key(0, V(-15, 0, -8)).Key(0.8f, V(-18, 0, -10)).Key(1.6f, V(-15, 0, -8));
        clip.Track("LowerArm.L").Key(0, V(-25));
        return clip;
    }

    /// <summary>
    /// The legs take different poses here, the left thigh further forward than the right, so they
    /// are keyed one by one and not through Legs.
    /// </summary>
    private static PoseClip JumpingClip()
    {
        var clip = new PoseClip(Jumping, 0.8f, looping: true);
        clip.Track("Spine").Key(0, V(-5));
        GunArm(clip, -85, -5);
        // A negative z turn lifts the left arm out to its own side; the right arm needs a positive
        // one for the same effect.
        clip.Track("UpperArm.L").Key(0, V(0, 0, -70)).Key(0.4f, V(0, 0, -80)).Key(0.8f, V(0, 0, -70));
        clip.Track("LowerArm.L").Key(0, V(0, 0, -20));
        clip.Track("UpperLeg.L").Key(0, V(-40, 0, -5)).Key(0.4f, V(-50, 0, -5)).Key(0.8f, V(-40, 0, -5));
        clip.Track("LowerLeg.L").Key(0, V(60)).Key(0.4f, V(75)).Key(0.8f, V(60));
        clip.Track("UpperLeg.R").Key(0, V(-15, 0, 5)).Key(0.4f, V(-22, 0, 5)).Key(0.8f, V(-15, 0, 5));
        clip.Track("LowerLeg.R").Key(0, V(35)).Key(0.4f, V(45)).Key(0.8f, V(35));
        return clip;
    }

    /// <summary>
    /// Everything bottoms out at 0.12 s: the hips drop 0.25, the spine leans 18° forward and the
    /// knees fold by 100°. The third argument of a key is an offset in position, not a rotation.
    /// </summary>
    private static PoseClip LandingClip()
    {
        var clip = new PoseClip(Landing, 0.3f);
        clip.Track("Hips").Key(0, V(0)).Key(0.12f, V(0), new Vector3(0, -0.25f, 0)).Key(0.3f, V(0));
        clip.Track("Spine").Key(0, V(0)).Key(0.12f, V(18)).Key(0.3f, V(0));
        GunArm(clip, -80, -10);
        clip.Track("UpperArm.L").Key(0, V(0, 0, -40)).Key(0.12f, V(0, 0, -60)).Key(0.3f, V(0, 0, -40));
        Legs(clip, 0.12f, -70, 100, 0.3f, -30, 45);
        return clip;
    }

    /// <summary>
    /// The recoil peaks at 0.06 s, when upper and lower arm add up to −130 against −90 at rest, so
    /// the forearm kicks up by 40° and then settles.
    /// </summary>
    private static PoseClip ShootClip()
    {
        var clip = new PoseClip(Shoot, 0.25f);
        clip.Track("Spine").Key(0, V(0)).Key(0.06f, V(-6)).Key(0.25f, V(0));
        // Keyed directly because GunArm writes one fixed key at time 0; calling it too would put a
        // second key at the same time on this track.
        clip.Track("UpperArm.R").Key(0, V(-85)).Key(0.06f, V(-105)).Key(0.25f, V(-85));
        clip.Track("LowerArm.R").Key(0, V(-5)).Key(0.06f, V(-25)).Key(0.25f, V(-5));
        clip.Track("UpperArm.L").Key(0, V(0, 0, -55));
        // Equal start and end values hold the legs still in a slight bend for the whole clip.
        Legs(clip, 0, -25, 35, 0.25f, -25, 35);
        return clip;
    }

    /// <summary>
    /// At 175° the arms point almost straight up, close to where the grip sits, so the pose already
    /// suits the arm IK when its weight rises. The legs pump back and forth together once in 1.2 s.
    /// </summary>
    private static PoseClip SwingClip()
    {
        var clip = new PoseClip(Swing, 1.2f);
        clip.Track("Spine").Key(0, V(-5));
        clip.Track("UpperArm.L").Key(0, V(175, 0, 8));
        clip.Track("UpperArm.R").Key(0, V(175, 0, -8));
        clip.Track("UpperLeg.L").Key(0, V(-30)).Key(0.6f, V(20)).Key(1.2f, V(-30));
        clip.Track("UpperLeg.R").Key(0, V(-25)).Key(0.6f, V(25)).Key(1.2f, V(-25));
        clip.Track("LowerLeg.L").Key(0, V(30)).Key(0.6f, V(10)).Key(1.2f, V(30));
        clip.Track("LowerLeg.R").Key(0, V(35)).Key(0.6f, V(12)).Key(1.2f, V(35));
        return clip;
    }

    /// <summary>
    /// Spine and head snap backwards within 0.08 s and take the remaining 0.27 s to recover, so the
    /// blow reads as sudden.
    /// </summary>
    private static PoseClip HitClip()
    {
        var clip = new PoseClip(Hit, 0.35f);
        clip.Track("Spine").Key(0, V(0)).Key(0.08f, V(-20)).Key(0.35f, V(0));
        clip.Track("Head").Key(0, V(0)).Key(0.08f, V(-18)).Key(0.35f, V(0));
        GunArm(clip, -70, -20);
        clip.Track("UpperArm.L").Key(0, V(0, 0, -20)).Key(0.08f, V(-30, 0, -60)).Key(0.35f, V(0, 0, -20));
        Legs(clip, 0, -25, 35, 0.35f, -25, 35);
        return clip;
    }

    private static PoseClip RollClip()
    {
        var clip = new PoseClip(RollJump, 0.9f);
        var lift = new Vector3(0, 0.25f, 0);
        // A full forward turn in steps of 90°. As orientations 0 and 360 are the same, so the
        // steps in between are what fix the direction of the roll. The lift is held from 0.2 to
        // 0.6 s, while the body is upside down or on its side, and is gone by 0.8 s.
        clip.Track("Hips").Key(0, V(0)).Key(0.2f, V(90), lift).Key(0.4f, V(180), lift).Key(0.6f, V(270), lift).Key(0.8f, V(360)).Key(0.9f, V(360));
        clip.Track("Spine").Key(0, V(25));
        clip.Track("Head").Key(0, V(20));
        clip.Track("UpperArm.L").Key(0, V(-60, 0, -10));
        clip.Track("LowerArm.L").Key(0, V(-80));
        // These pitches add up to −130, not the usual −90, which tucks the gun in during the roll.
        GunArm(clip, -60, -70);
        Legs(clip, 0, -100, 120, 0.9f, -100, 120);
        return clip;
    }

    private static PoseClip RunningClip()
    {
        var clip = new PoseClip(Running, 0.6f, looping: true);
        var up = new Vector3(0, 0.05f, 0);
        // The hips rise twice per cycle, at 0.15 and 0.45 s, once for each step.
        clip.Track("Hips").Key(0, V(0)).Key(0.15f, V(0), up).Key(0.3f, V(0)).Key(0.45f, V(0), up).Key(0.6f, V(0));
        clip.Track("Spine").Key(0, V(10));
        GunArm(clip, -70, -20);
        // The free arm goes against the leg on its own side: at time 0 the arm is back at 35 while
        // the left thigh is forward at −40.
        clip.Track("UpperArm.L").Key(0, V(35)).Key(0.3f, V(-35)).Key(0.6f, V(35));
        clip.Track("LowerArm.L").Key(0, V(-40));
        clip.Track("UpperLeg.L").Key(0, V(-40)).Key(0.3f, V(35)).Key(0.6f, V(-40));
        clip.Track("UpperLeg.R").Key(0, V(35)).Key(0.3f, V(-40)).Key(0.6f, V(35));
        // The knee folds most, 80°, at 0.45 s, midway through the left thigh's swing from 35 back
        // to −40, so the foot clears the ground. The right knee does the same half a cycle
        // earlier, at 0.15 s.
        clip.Track("LowerLeg.L").Key(0, V(20)).Key(0.15f, V(15)).Key(0.3f, V(20)).Key(0.45f, V(80)).Key(0.6f, V(20));
        clip.Track("LowerLeg.R").Key(0, V(20)).Key(0.15f, V(80)).Key(0.3f, V(20)).Key(0.45f, V(15)).Key(0.6f, V(20));
        return clip;
    }

    /// <summary>
    /// Both arms add up to −90 and so point straight ahead, while the spine shakes once every 0.2
    /// s. The legs have no tracks in this clip.
    /// </summary>
    private static PoseClip FinalShootingClip()
    {
        var clip = new PoseClip(FinalShooting, 0.2f, looping: true);
        clip.Track("Spine").Key(0, V(0)).Key(0.1f, V(-3)).Key(0.2f, V(0));
        clip.Track("UpperArm.L").Key(0, V(-85, 0, 15));
        clip.Track("LowerArm.L").Key(0, V(-5));
        GunArm(clip, -85, -5);
        return clip;
    }

    private static PoseClip DancingClip()
    {
        var clip = new PoseClip(Dancing, 1f, looping: true);
        var up = new Vector3(0, 0.08f, 0);
        // The hips sway 12° to either side and rise at 0.25 and 0.75 s, the moments when the left
        // and then the right leg is lifted.
        clip.Track("Hips").Key(0, V(0, 0, 12)).Key(0.25f, V(0), up).Key(0.5f, V(0, 0, -12)).Key(0.75f, V(0), up).Key(1f, V(0, 0, 12));
        clip.Track("Head").Key(0, V(0, 0, -10)).Key(0.5f, V(0, 0, 10)).Key(1f, V(0, 0, -10));
        clip.Track("UpperArm.L").Key(0, V(0, 0, -150)).Key(0.5f, V(0, 0, -110)).Key(1f, V(0, 0, -150));
        clip.Track("UpperArm.R").Key(0, V(0, 0, 110)).Key(0.5f, V(0, 0, 150)).Key(1f, V(0, 0, 110));
        clip.Track("LowerArm.L").Key(0, V(0, 0, -30));
        clip.Track("LowerArm.R").Key(0, V(0, 0, 30));
        // The repeated zero keys at 0.5 and 1 s hold this leg straight while the other one lifts;
        // the right leg mirrors this with zeros at 0 and 0.5 s.
        clip.Track("UpperLeg.L").Key(0, V(0)).Key(0.25f, V(-35)).Key(0.5f, V(0)).Key(1f, V(0));
        clip.Track("LowerLeg.L").Key(0, V(0)).Key(0.25f, V(55)).Key(0.5f, V(0)).Key(1f, V(0));
        clip.Track("UpperLeg.R").Key(0, V(0)).Key(0.5f, V(0)).Key(0.75f, V(-35)).Key(1f, V(0));
        clip.Track("LowerLeg.R").Key(0, V(0)).Key(0.5f, V(0)).Key(0.75f, V(55)).Key(1f, V(0));
        return clip;
    }

    private static PoseClip BotDancingClip()
    {
        var clip = new PoseClip(BotDancing, 0.8f, looping: true);
        var down = new Vector3(0, -0.12f, 0);
        clip.Track("Hips").Key(0, V(0)).Key(0.2f, V(0), down).Key(0.4f, V(0)).Key(0.6f, V(0), down).Key(0.8f, V(0));
        clip.Track("Spine").Key(0, V(0, 30, 0)).Key(0.4f, V(0, -30, 0)).Key(0.8f, V(0, 30, 0));
        // The arms pump in opposite phase: the left is at −90 when the right is at −150, and they
        // swap every 0.2 s.
        clip.Track("UpperArm.L").Key(0, V(-90, 0, -30)).Key(0.2f, V(-150, 0, -30)).Key(0.4f, V(-90, 0, -30)).Key(0.6f, V(-150, 0, -30)).Key(0.8f, V(-90, 0, -30));
        clip.Track("UpperArm.R").Key(0, V(-150, 0, 30)).Key(0.2f, V(-90, 0, 30)).Key(0.4f, V(-150, 0, 30)).Key(0.6f, V(-90, 0, 30)).Key(0.8f, V(-150, 0, 30));
        clip.Track("LowerArm.L").Key(0, V(-40));
        clip.Track("LowerArm.R").Key(0, V(-40));
        Legs(clip, 0.2f, -25, 45, 0.4f, 0, 0);
        return clip;
    }

    /// <summary>
    /// The limbs snap 25° in opposite directions while the bolt moves 0.2 along z, all within 0.05
    /// s, then everything eases back to zero by 0.3 s.
    /// </summary>
    private static PoseClip CrossbowShootClip()
    {
        var clip = new PoseClip(Shoot, 0.3f);
        clip.Track("Limb.L").Key(0, V(0)).Key(0.05f, V(0, -25, 0)).Key(0.3f, V(0));
        clip.Track("Limb.R").Key(0, V(0)).Key(0.05f, V(0, 25, 0)).Key(0.3f, V(0));
        clip.Track("Bolt").Key(0, V(0)).Key(0.05f, V(0), new Vector3(0, 0, 0.2f)).Key(0.3f, V(0));
        return clip;
    }

    private static AnimationGraph BuildCrossbowGraph()
    {
        var graph = new AnimationGraph { Name = "Crossbow" };
        graph.AddTrigger(CrossbowBehaviour.ShootParameter);
        // Keys the same three parts as the shooting clip, all at zero, so that rest defines a pose
        // for whatever a shot has moved.
        var rest = new PoseClip(Idle, 1f, looping: true);
        rest.Track("Limb.L").Key(0, V(0));
        rest.Track("Limb.R").Key(0, V(0));
        rest.Track("Bolt").Key(0, V(0));
        graph.AddState(Idle, rest);
        var shoot = graph.AddState(Shoot, CrossbowShootClip());
        // A blend time of zero starts the shot without easing in, since a blend would swallow much
        // of a movement that peaks after 0.05 s.
        graph.AddTransitionFromAny(shoot, 0f, true, new TransitionCondition(CrossbowBehaviour.ShootParameter));
        // The state was added a few statements earlier, so the lookup finds it. The 1f lets the
        // clip finish before the return to rest.
        graph.AddTransition(shoot, graph.FindState(Idle)!, 0.05f, 1f);
        return graph;
    }

    /// <summary>The right arm holds the gun level in front of the body at these pitches.</summary>
    private static void GunArm(PoseClip clip, float upper, float lower)
    {
        clip.Track("UpperArm.R").Key(0, V(upper));
        clip.Track("LowerArm.R").Key(0, V(lower));
    }

    /// <summary>Both legs bend from one pose at <paramref name="t0"/> to another at <paramref name="t1"/>.</summary>
    private static void Legs(PoseClip clip, float t0, float upper0, float lower0, float t1, float upper1, float lower1)
    {
        foreach (var side in new[] { ".L", ".R" })
        {
            var upperTrack = clip.Track("UpperLeg" + side);
            var lowerTrack = clip.Track("LowerLeg" + side);
            // A bend that begins later needs a straight pose at time 0 to start from. Landing,
            // with t0 = 0.12, gets keys at 0, 0.12 and 0.3 s; with t0 = 0 this key would collide
            // with the first bend, so it is left out.
            if (t0 > 0)
            {
                upperTrack.Key(0, V(0));
                lowerTrack.Key(0, V(0));
            }

            // Thigh values are mostly negative, which swings them forward, and shin values
            // positive, which folds the knee back. Pass t1 later than t0 so the keys stay in
            // order.
            upperTrack.Key(t0, V(upper0)).Key(t1, V(upper1));
            lowerTrack.Key(t0, V(lower0)).Key(t1, V(lower1));
        }
    }

    /// <summary>
    /// Angles in degrees about x, y and z; a single argument is a pure pitch, the commonest case in
    /// these clips.
    /// </summary>
    private static Vector3 V(float x, float y = 0, float z = 0) => new(x, y, z);
}
