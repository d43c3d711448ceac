/// <summary>A notification dispatched through the facade.</summary>
public class Message : IMessage
{
    protected string m_name;
    protected string? m_type;
    protected object? m_body;

    /// <summary>A notification with a name only.</summary>
    public Message(string name) : this(name, null, null) { }

    /// <summary>A notification with a name and a body.</summary>
    public Message(string name, object? body) : this(name, body, null) { }

    /// <summary>A notification with a name, a body and a type.</summary>
    public Message(string name, object? body, string? type)
    {
        m_name = name;
        m_body = body;
        m_type = type;
    }

    /// <inheritdoc/>
    public override string ToString() => "Notification Name: " + Name + "\nBody:" + (m_body == null ? "null" : m_body.ToString());

    /// <inheritdoc/>
    public virtual string Name => m_name;

    /// <inheritdoc/>
    public virtual object? Body { get => m_body; set => m_body = value; }

    /// <inheritdoc/>
    public virtual string? Type { get => m_type; set => m_type = value; }
}
