using System.Numerics;
using System.Runtime.InteropServices;

namespace Zarvo.Host;

/// <summary>
/// One frame's drawing in order, as the host's walk of the tree records it, with its signature made from exactly
/// what was recorded: a frame whose signature equals the last drawn one shows the same picture. The renderer is
/// given the list only when the frame is drawn. Kept from frame to frame, so recording allocates nothing once the
/// list has grown to the scene's size.
/// </summary>
internal sealed class DrawList
{
    private enum Kind
    {
        Graphic = 1,
        PushClip,
        PopClip,
    }

    private readonly record struct Command(Kind Kind, Graphic? Graphic, DrawItem Item);

    private readonly List<Command> commands = [];
    private FrameSignature signature;
    private Vector2 canvasSize;

    /// <summary>The signature of what was recorded since <see cref="Begin"/>.</summary>
    public FrameSignature Signature => signature;

    public void Begin(Vector2 canvas)
    {
        commands.Clear();
        canvasSize = canvas;
        signature = default;
        signature.Add(canvas);
    }

    public void Add(Graphic graphic, in DrawItem item, GameHost host)
    {
        commands.Add(new Command(Kind.Graphic, graphic, item));
        SignPlace(Kind.Graphic, item);
        signature.Add(item.Multiply);
        graphic.Sign(ref signature, host);
    }

    public void PushClip(in DrawItem item)
    {
        commands.Add(new Command(Kind.PushClip, null, item));
        SignPlace(Kind.PushClip, item);
    }

    public void PopClip()
    {
        commands.Add(new Command(Kind.PopClip, null, default));
        signature.Add((int)Kind.PopClip);
    }

    /// <summary>Gives the renderer the recorded frame.</summary>
    public void Replay(IRenderer renderer, GameHost host)
    {
        renderer.BeginFrame(canvasSize);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(commands))
        {
            switch (c.Kind)
            {
                case Kind.Graphic:
                    c.Graphic!.Draw(renderer, c.Item, host);
                    break;
                case Kind.PushClip:
                    renderer.PushClip(c.Item);
                    break;
                case Kind.PopClip:
                    renderer.PopClip();
                    break;
            }
        }
        renderer.EndFrame();
    }

    private void SignPlace(Kind kind, in DrawItem item)
    {
        signature.Add((int)kind);
        signature.Add(item.World);
        signature.Add(item.Rect);
    }
}
