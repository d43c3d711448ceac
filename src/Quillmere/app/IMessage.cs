/// <summary>A notification: a name, an optional body and an optional type.</summary>
public interface IMessage
{
    /// <summary>The notification's name.</summary>
    string Name { get; }

    /// <summary>The notification's body, or null.</summary>
    object? Body { get; set; }

    /// <summary>The notification's type, or null.</summary>
    string? Type { get; set; }

    /// <summary>The notification as text.</summary>
    string ToString();
}
