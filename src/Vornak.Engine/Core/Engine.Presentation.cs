using Vornak.Engine.Audio;
using Vornak.Engine.Gui;
using Vornak.Engine.Input;
using Vornak.Engine.Rendering;

namespace Vornak.Engine;

// The presentation subsystems (input, 3D view, immediate-mode GUI, audio) join the frame loop the first time
// anything asks for them, so a headless server that never touches them pays nothing. Each starts with a
// headless backend; the desktop swaps in its own.
public sealed partial class Engine
{
    private Screen? screen;
    private InputSystem? input;
    private RenderingSystem? rendering;
    private ImmediateGui? gui;
    private AudioSystem? audio;

    public Screen Screen => screen ??= new Screen();

    public InputSystem Input => input ?? Join(input = new InputSystem(this));

    public RenderingSystem Rendering => rendering ?? Join(rendering = new RenderingSystem(this));

    public ImmediateGui Gui => gui ?? Join(gui = new ImmediateGui(this));

    public AudioSystem Audio => audio ?? Join(audio = new AudioSystem(this));

    private T Join<T>(T system) where T : IEngineSystem
    {
        AddSystem(system);
        return system;
    }
}
