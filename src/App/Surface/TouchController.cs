/*
 * Moves, turns and scales a target from the touches that Frame reads. Frame first records where
 * fingers went down, then Step picks a gesture from the touch count and, for two fingers, from how
 * they have moved. The chosen gesture starts one routine, which changes the target until its
 * fingers or the target are gone. Frame, Step and the routines share m_CurGesture, the recorded
 * finger positions and the target's distance from the camera. TurnOn must supply a target before
 * anything moves, and Start does so with the object's own transform.
 */
using System.Numerics;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Surface;

/// <summary>
/// Moves, turns and resizes a placed object with one or two fingers. Each controller reads every touch on
/// the screen, so all switched-on controllers of a scene follow the same gestures.
/// </summary>
public sealed class TouchController : Behaviour
{
    /// <summary>
    /// Multiplies the drag's share of the screen width, but the result is not yet the angle:
    /// OnTwoRotate turns it into a world length and squares that.
    /// </summary>
    public const float Rotate_Speed = 270.0f;
    public const float ANDROID_Move_Speed = 1.0f;
    /// <summary>
    /// Pixels that both fingers must exceed before a two-finger gesture is chosen; at exactly 10
    /// the choice still waits.
    /// </summary>
    public const float Gesture_Enable_Distance_Threshold = 10.0f;

    /// <summary>How deep in front of the camera a screen drag is measured.</summary>
    private const float DragDepth = 300f;

    /// <summary>The desktop wheel's pinch: each notch scales the target by this factor (up: bigger).</summary>
    public const float WheelScalePerNotch = 1.1f;

    private static readonly Vector3 Up = Vector3.UnitY;

    public GestureControl m_CurGesture = GestureControl.NoTouch;
    public bool m_NoMarkerModeOn;
    /// <summary>
    /// Keyed by finger id. Holds the touch-down position at first; a starting routine overwrites it
    /// through RecordTouches, so later drags count from the gesture's start.
    /// </summary>
    public readonly Dictionary<int, Vector2> m_FingerRawPositionDict = new();
    public Transform? m_Target;
    public SceneCamera? m_Cam;
    public Quaternion m_OriginRotation = Quaternion.Identity;

    /// <summary>Where and how big the target was when it was placed, for the reset.</summary>
    public Vector3 m_OriginPosition, m_OriginScale = Vector3.One;
    public bool m_IsDraggable;
    public bool m_IsScalable;
    public bool m_IsRotatable;
    /// <summary>
    /// Refreshed at the end of Frame while target and camera exist. The move routines multiply by
    /// its length, so a farther target travels more for the same drag.
    /// </summary>
    public Vector3 m_target_cam_vec;

    /// <summary>
    /// Takes the target's present pose as the one to restore, so a second call replaces the earlier
    /// origin. Rotation and position are kept apart from the local scale.
    /// </summary>
    public void TurnOn(Transform target, SceneCamera? cam, bool isDraggable, bool isScalable, bool isRotatable)
    {
        m_Target = target;
        m_OriginRotation = target.Rotation;
        m_OriginPosition = target.Position;
        m_OriginScale = target.LocalScale;
        m_Cam = cam;
        m_IsDraggable = isDraggable;
        m_IsScalable = isScalable;
        m_IsRotatable = isRotatable;
        m_NoMarkerModeOn = true;
        m_CurGesture = GestureControl.NoTouch;
    }

    /// <summary>Puts the target back where, how big and how turned it was placed.</summary>
    public void ResetToPlacement()
    {
        if (m_Target is null) return;
        m_Target.Position = m_OriginPosition;
        m_Target.Rotation = m_OriginRotation;
        m_Target.LocalScale = m_OriginScale;
        m_CurGesture = GestureControl.NoTouch;
        // With no recorded fingers, a routine already in its loop ends at its next check instead
        // of moving the target away again.
        m_FingerRawPositionDict.Clear();
    }

    /// <summary>
    /// Restores the rotation only; position and scale stay as the user left them. Clearing the
    /// target ends the routines' loops, and clearing m_NoMarkerModeOn keeps Step from starting new
    /// ones.
    /// </summary>
    public void TurnOff()
    {
        if (m_Target is not null)
        {
            m_Target.Rotation = m_OriginRotation;
            m_Target = null;
            m_Cam = null;
        }
        m_CurGesture = GestureControl.NoTouch;
        m_NoMarkerModeOn = false;
    }

    /// <summary>
    /// Without a main camera the target can still be scaled, but both move routines need m_Cam and
    /// leave it in place.
    /// </summary>
    protected override void Start() => TurnOn(Transform, MainCamera(), true, true, true);

    protected override void Frame()
    {
        var touches = Engine.Input.Touches;
        // Must run before Step, which compares current positions with these. Other phases leave
        // the recorded position alone, so slow travel adds up over frames.
        foreach (var t in touches)
        {
            if (t.Phase == TouchPhase.Began) m_FingerRawPositionDict[t.FingerId] = t.Position;
            else if (t.Phase == TouchPhase.Ended) m_FingerRawPositionDict.Remove(t.FingerId);
        }
        Step(touches);
        // The wheel pinches as in the other scenes: the two-finger machine needs more travel than a notch gives to tell a
        // pinch, so a notch scales here directly (away from the UI).
        float wheel = Engine.Input.Wheel;
        // The power makes opposite turns cancel: two notches up scale by 1.21, one notch down by
        // about 0.909.
        if (wheel != 0f && m_IsScalable && m_Target is not null && !UiHitTest.IsPointerOverUi(Engine, Engine.Input.PointerPosition))
            m_Target.LocalScale *= MathF.Pow(WheelScalePerNotch, wheel);
        if (m_Target is not null && m_Cam is not null)
            m_target_cam_vec = m_Cam.Transform.Position - m_Target.Position;
    }

    /// <summary>
    /// Changes state by touch count alone, except in TwoWait, where finger travel decides. The
    /// state advances even when a gesture is switched off, so that gesture does nothing rather than
    /// becoming another.
    /// </summary>
    private void Step(IReadOnlyList<Touch> touches)
    {
        int n = touches.Count;
        switch (m_CurGesture)
        {
            case GestureControl.NoTouch:
                if (n == 1)
                {
                    m_CurGesture = GestureControl.OneMove;
                    if (m_IsDraggable)
                    {
                        // Stopping the old routines first leaves one routine at a time writing to
                        // the target.
                        StopAllRoutines();
                        if (m_NoMarkerModeOn) StartRoutine(OnOneMove(), nameof(OnOneMove));
                    }
                }
                else if (n == 2)
                {
                    m_CurGesture = GestureControl.TwoWait;
                    StopAllRoutines();
                }
                break;
            case GestureControl.OneMove:
                // A second finger cancels the one-finger drag, even during its opening wait, so
                // fingers landing slightly apart can still begin a two-finger gesture.
                if (n == 2) { StopAllRoutines(); m_CurGesture = GestureControl.TwoWait; }
                else if (n != 1) LoseControl();
                break;
            case GestureControl.TwoWait:
                if (n != 2) { LoseControl(); break; }
                ChooseTwoFingerGesture(touches[0], touches[1]);
                break;
            case GestureControl.TwoMove:
            case GestureControl.TwoRotate:
            case GestureControl.TwoScale:
                if (n != 2) LoseControl();
                break;
            case GestureControl.OutOfControl:
                // Control returns only after all fingers lift; otherwise the finger left over from
                // a pinch would start dragging the target.
                if (n == 0) { StopAllRoutines(); m_CurGesture = GestureControl.NoTouch; }
                break;
        }
    }

    private void LoseControl()
    {
        StopAllRoutines();
        m_CurGesture = GestureControl.OutOfControl;
    }

    /// <summary>
    /// Runs each frame in TwoWait until both fingers have travelled far enough; the choice then
    /// holds until the touch count changes or the controller is reset.
    /// </summary>
    private void ChooseTwoFingerGesture(Touch t0, Touch t1)
    {
        var d0 = MovedSinceRecorded(t0);
        var d1 = MovedSinceRecorded(t1);
        if (d0.Length() <= Gesture_Enable_Distance_Threshold || d1.Length() <= Gesture_Enable_Distance_Threshold) return;
        StopAllRoutines();
        // Opposed or perpendicular travel means scaling: (-12, 0) and (12, 0) give -144. A
        // positive product means the fingers travel together.
        if (Vector2.Dot(d0, d1) <= 0)
        {
            m_CurGesture = GestureControl.TwoScale;
            if (m_IsScalable && m_NoMarkerModeOn) StartRoutine(OnTwoScale(), nameof(OnTwoScale));
            return;
        }
        GetRelativeTouch(d0 + d1, out var x, out var y);
        // Compares sideways with forward ground motion. A tie goes to moving, including the case
        // of no camera, where both are zero.
        if (x.LengthSquared() <= y.LengthSquared())
        {
            m_CurGesture = GestureControl.TwoMove;
            if (m_IsDraggable && m_NoMarkerModeOn) StartRoutine(OnTwoMove(), nameof(OnTwoMove));
        }
        else
        {
            m_CurGesture = GestureControl.TwoRotate;
            if (m_IsRotatable && m_NoMarkerModeOn) StartRoutine(OnTwoRotate(), nameof(OnTwoRotate));
        }
    }

    // A finger that went down before this controller existed counts as not moved.
    private Vector2 MovedSinceRecorded(Touch t) =>
        m_FingerRawPositionDict.TryGetValue(t.FingerId, out var raw) ? t.Position - raw : Vector2.Zero;

    /// <summary>
    /// The world motion on the ground that a screen drag (pixels, y up) stands for: the sideways part
    /// and the part along the camera's ground heading, away from the camera for a drag up the screen.
    /// </summary>
    public void GetRelativeTouch(Vector2 delta, out Vector3 xMovement, out Vector3 yMovement)
    {
        xMovement = yMovement = Vector3.Zero;
        var cam = MainCamera();
        if (VectorTolerance.IsZero(delta) || cam is null) return;
        // Both points lie at the same depth, so their difference is the world motion of the drag
        // there.
        var p0 = ScreenToWorld(cam, Vector2.Zero);
        var p1 = ScreenToWorld(cam, delta);
        var d = p1 - p0;
        var h = VectorTolerance.Normalized(VectorTolerance.ProjectOnPlane(cam.Transform.Forward, Up));
        if (VectorTolerance.IsZero(h))
        {
            // A camera looking straight up or down has no ground heading, so the whole motion is
            // reported as sideways.
            xMovement = d;
            return;
        }
        var right = Vector3.Cross(Up, h);
        xMovement = VectorTolerance.Project(d, right);
        var t = d - xMovement;
        if (VectorTolerance.IsZero(t)) return;
        var tn = VectorTolerance.Normalized(t);
        float u = Vector3.Dot(Up, tn);
        // A remainder that rises counts as away from the camera; a level one is judged against the
        // heading.
        bool positive = u == 0f ? Vector3.Dot(h, tn) > 0f : u > 0f;
        // Lays the remainder's full length along the heading: with heading (0, 0, 1), a remainder
        // of (0, 3, 4) becomes (0, 0, 5).
        yMovement = (positive ? 1f : -1f) * t.Length() * h;
    }

    private Vector3 ScreenToWorld(SceneCamera cam, Vector2 screen) =>
        cam.ScreenToWorldPoint(Engine.Input.ToTopDown(screen), DragDepth, Engine.ScreenWidth, Engine.ScreenHeight);

    private SceneCamera? MainCamera() => Engine.Scenes.FindWithTag("MainCamera")?.GetComponent<SceneCamera>();

    private void RecordTouches()
    {
        foreach (var t in Engine.Input.Touches) m_FingerRawPositionDict[t.FingerId] = t.Position;
    }

    /// <summary>
    /// The two-finger routines' loop condition. A true result also guarantees a target and both
    /// dictionary entries, which TwoFingerDrag reads without checking.
    /// </summary>
    private bool TwoRecordedFingers(out Touch t0, out Touch t1)
    {
        var touches = Engine.Input.Touches;
        t0 = t1 = default;
        if (m_Target is null || touches.Count != 2) return false;
        t0 = touches[0];
        t1 = touches[1];
        return m_FingerRawPositionDict.ContainsKey(t0.FingerId) && m_FingerRawPositionDict.ContainsKey(t1.FingerId);
    }

    /// <summary>
    /// The sum of both fingers' travel, not the average: 10 pixels each gives 20.
    /// </summary>
    private Vector2 TwoFingerDrag(Touch t0, Touch t1) =>
        t0.Position + t1.Position - m_FingerRawPositionDict[t0.FingerId] - m_FingerRawPositionDict[t1.FingerId];

    private IEnumerator<RoutineStep?> OnOneMove()
    {
        // Gives a second finger time to arrive before the target starts to move.
        yield return RoutineStep.Seconds(0.1f);
        RecordTouches();
        while (m_Target is not null && m_Cam is not null && Engine.Input.Touches is [var touch]
               && m_FingerRawPositionDict.ContainsKey(touch.FingerId))
        {
            var v = new Vector3(touch.DeltaPosition.X / Engine.ScreenWidth, touch.DeltaPosition.Y / Engine.ScreenHeight, 0f);
            // Transforms a direction, so the camera's position does not enter. A drag over a tenth
            // of the screen width at distance 5 moves the target 0.5 along an unscaled camera's
            // right.
            var w = Vector3.TransformNormal(v, m_Cam.Transform.LocalToWorld);
            m_Target.Position += w * m_target_cam_vec.Length() * ANDROID_Move_Speed;
            yield return null;
        }
    }

    private IEnumerator<RoutineStep?> OnTwoMove()
    {
        if (m_Target is null) yield break;
        var rawTargetPos = m_Target.Position;
        RecordTouches();
        while (TwoRecordedFingers(out var t0, out var t1))
        {
            GetRelativeTouch(TwoFingerDrag(t0, t1), out _, out var y);
            if (!VectorTolerance.IsZero(y) && m_Cam is not null)
            {
                var forward = m_Cam.Transform.Forward;
                var f = VectorTolerance.ProjectOnPlane(forward, Up);
                if (Vector3.Dot(y, forward) <= 0f) f = -f;
                // Counts from the starting position, so errors do not build up. With a level
                // camera, a motion of 100 at distance 5 moves the target 1 unit; a tilted camera
                // shortens the step.
                m_Target!.Position = rawTargetPos + f * y.Length() * m_target_cam_vec.Length() * 2f / 1000f;
            }
            yield return null;
        }
    }

    private IEnumerator<RoutineStep?> OnTwoRotate()
    {
        if (m_Target is null) yield break;
        var rawRotation = m_Target.Rotation;
        RecordTouches();
        while (TwoRecordedFingers(out var t0, out var t1))
        {
            // Averages the fingers: 100 pixels each on a 1000-pixel screen gives 27.
            var d = TwoFingerDrag(t0, t1) * 0.5f / Engine.ScreenWidth * Rotate_Speed;
            GetRelativeTouch(d, out var x, out _);
            if (!VectorTolerance.IsZero(x) && MainCamera() is { } cam)
            {
                var a = Vector3.Cross(VectorTolerance.Normalized(x), Up);
                float s = Vector3.Dot(a, cam.Transform.Forward);
                // The square makes a doubled drag turn four times as far. A drag to the camera's
                // right gives a negative angle, one to the left a positive angle.
                float angle = x.LengthSquared() / (s >= 0f ? -MathF.PI : MathF.PI);
                // The turn is applied before the starting rotation, hence about the target's own Y
                // axis.
                m_Target!.Rotation = Quaternion.Normalize(rawRotation * EulerAngles.ToQuaternion(new Vector3(0f, angle, 0f)));
            }
            yield return null;
        }
    }

    private IEnumerator<RoutineStep?> OnTwoScale()
    {
        if (m_Target is null) yield break;
        var rawScale = m_Target.LocalScale;
        RecordTouches();
        var touches = Engine.Input.Touches;
        // Scale follows the ratio to this distance: fingers going from 200 to 300 pixels apart
        // give 1.5 times the starting scale.
        float rawFingersDistance = touches.Count == 2 ? Vector2.Distance(touches[0].Position, touches[1].Position) : 0f;
        while (TwoRecordedFingers(out var t0, out var t1))
        {
            float c = Vector2.Distance(t0.Position, t1.Position);
            // Fingers on one point give no ratio: the last scale stays.
            if (c > VectorTolerance.NormalisableLength && rawFingersDistance > VectorTolerance.NormalisableLength)
                m_Target!.LocalScale = rawScale * (c / rawFingersDistance);
            yield return null;
        }
    }
}
