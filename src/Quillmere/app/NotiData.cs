/// <summary>A notice of the download worker: its name and parameter become a notification's name and body.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    /// <summary>A notice with a name and a parameter.</summary>
    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
