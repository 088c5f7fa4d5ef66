namespace Zarvo.Host;

/// <summary>Opens an address (a web page, a mail link) with the program the system uses for it.</summary>
public interface IUrlOpener
{
    void Open(string address);
}

/// <summary>Keeps the addresses it is asked to open; the headless host's opener.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> opened = [];

    public IReadOnlyList<string> Opened => opened;

    public void Open(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        opened.Add(address);
    }
}
