namespace Claywheel.Engine.Content;

/// <summary>A resource the game cannot run without is missing or unreadable; the message names the file and the fault.</summary>
public sealed class ContentException : Exception
{
    public ContentException()
    {
    }

    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
