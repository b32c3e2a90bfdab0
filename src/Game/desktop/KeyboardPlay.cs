using System.Numerics;
using CandyWorks.Engine;
using CandyWorks.Engine.Input;
using QuillBaseCore;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// Play without a mouse. The keys become a finger of the platform's (<see cref="IScriptedInput"/>,
/// finger <see cref="Finger"/>), so the level sees touches exactly as from the mouse: in the choose
/// phase the arrows and Tab move a highlight over the tray's pieces and Enter or Space taps the
/// highlighted one; in the shaping phase a held arrow rubs along its axis; in the cut phase a held
/// Space (or Enter) holds the knife.
/// </summary>
internal sealed class KeyboardPlay(TrayPieces pieces)
{
    /// <summary>The keyboard's finger (the mouse is finger 0).</summary>
    public const int Finger = 1;

    /// <summary>Pixels the finger moves per frame while an arrow is held in the shaping phase.</summary>
    public const float RubStep = 8f;

    /// <summary>Frames of rubbing in one direction before turning back.</summary>
    public const int RubFramesPerStroke = 8;

    private bool _tapping;
    private bool _holding;
    private int _rubFrame;
    private int _rubAxis = -1;

    /// <summary>One frame of keyboard play in game state <paramref name="state"/>.</summary>
    public void Frame(World world, GameType state, LevelBase? level)
    {
        if (world.Platform is not IScriptedInput fingers)
        {
            return;
        }

        var input = world.Input;

        // A tap is one frame down, then up.
        if (_tapping)
        {
            _tapping = false;
            Lift(fingers);
            return;
        }

        switch (state)
        {
            case GameType.GameChoose when level is not null:
                LetGo(fingers);
                Choose(world, input, fingers, level);
                break;
            case GameType.GameChangeState:
                Rub(world, input, fingers);
                break;
            case GameType.GameCut:
                if (input.IsKeyHeld(Key.Space) || input.IsKeyHeld(Key.Enter))
                {
                    Hold(fingers, Centre(world));
                }
                else
                {
                    LetGo(fingers);
                }

                break;
            default:
                LetGo(fingers);
                break;
        }
    }

    /// <summary>Lifts the keyboard's finger if it is down (a pause, the end of the edition).</summary>
    public void Release(World world)
    {
        if (world.Platform is IScriptedInput fingers)
        {
            _tapping = false;
            LetGo(fingers);
            Lift(fingers);
        }
    }

    private void Choose(World world, InputState input, IScriptedInput fingers, LevelBase level)
    {
        pieces.Refresh(world, level);
        var open = pieces.Open;
        if (open.Count == 0)
        {
            return;
        }

        var current = pieces.Highlighted;
        if (input.IsKeyPressed(Key.Tab))
        {
            var i = current is null ? -1 : IndexOf(open, current);
            var step = input.IsKeyHeld(Key.Shift) ? -1 : 1;
            pieces.Highlighted = open[current is null ? 0 : (i + step + open.Count) % open.Count];
        }

        Move(world, input, Key.Left, new Vector2(-1f, 0f));
        Move(world, input, Key.Right, new Vector2(1f, 0f));
        Move(world, input, Key.Up, new Vector2(0f, 1f));
        Move(world, input, Key.Down, new Vector2(0f, -1f));

        if (input.IsKeyPressed(Key.Enter) || input.IsKeyPressed(Key.Space))
        {
            if (pieces.Highlighted is { } piece && TrayPieces.ScreenPoint(world, piece) is { } point)
            {
                fingers.Press(Finger, point);
                _tapping = true;
            }
            else
            {
                pieces.Highlighted = open[0];
            }
        }
    }

    /// <summary>Moves the highlight to the nearest piece in <paramref name="direction"/> (screen axes, y up).</summary>
    private void Move(World world, InputState input, Key key, Vector2 direction)
    {
        if (!input.IsKeyPressed(key))
        {
            return;
        }

        var open = pieces.Open;
        if (pieces.Highlighted is not { } current || TrayPieces.ScreenPoint(world, current) is not { } from)
        {
            pieces.Highlighted = open[0];
            return;
        }

        LevelChooseItemObj? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < open.Count; i++)
        {
            if (open[i] == current || TrayPieces.ScreenPoint(world, open[i]) is not { } to)
            {
                continue;
            }

            var d = to - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            // straight ahead counts most; a piece off to the side is further away
            var score = along + (2.5f * MathF.Abs((d.X * direction.Y) - (d.Y * direction.X)));
            if (score < bestScore)
            {
                bestScore = score;
                best = open[i];
            }
        }

        if (best is not null)
        {
            pieces.Highlighted = best;
        }
    }

    private void Rub(World world, InputState input, IScriptedInput fingers)
    {
        var axis = input.IsKeyHeld(Key.Up) || input.IsKeyHeld(Key.Down) ? 0
            : input.IsKeyHeld(Key.Left) || input.IsKeyHeld(Key.Right) ? 1
            : -1;
        if (axis < 0)
        {
            LetGo(fingers);
            return;
        }

        var centre = Centre(world);
        if (axis != _rubAxis || !_holding)
        {
            LetGo(fingers);
            _rubAxis = axis;
            _rubFrame = 0;
            Hold(fingers, centre);
            return;
        }

        // back and forth around the centre: every frame moves, the direction turns every stroke
        _rubFrame++;
        var phase = _rubFrame % (2 * RubFramesPerStroke);
        var offset = ((phase < RubFramesPerStroke ? phase : (2 * RubFramesPerStroke) - phase) - (RubFramesPerStroke / 2f)) * RubStep;
        fingers.Press(Finger, axis == 0 ? centre + new Vector2(0f, offset) : centre + new Vector2(offset, 0f));
    }

    private void Hold(IScriptedInput fingers, Vector2 point)
    {
        if (!_holding)
        {
            _holding = true;
            fingers.Press(Finger, point);
        }
    }

    private void LetGo(IScriptedInput fingers)
    {
        if (_holding)
        {
            _holding = false;
            _rubAxis = -1;
            Lift(fingers);
        }
    }

    private static void Lift(IScriptedInput fingers)
    {
        if (fingers.IsPressed(Finger))
        {
            fingers.Release(Finger);
        }
    }

    private static int IndexOf(IReadOnlyList<LevelChooseItemObj> list, LevelChooseItemObj item)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == item)
            {
                return i;
            }
        }

        return -1;
    }

    private static Vector2 Centre(World world) => new(world.Platform.ScreenWidth / 2f, world.Platform.ScreenHeight / 2f);
}
