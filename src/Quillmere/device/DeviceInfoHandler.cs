using System.Runtime.InteropServices;
using System.Text.Json;

namespace Quillmere;

/// <summary>
/// The built-in native method: answers with the operating system's name and the screen size in pixels, as JSON,
/// for example {"os":"Linux","screenWidth":1280,"screenHeight":720}.
/// </summary>
public static class DeviceInfoHandler
{
    /// <summary>The class name scripts pass to CallJava.</summary>
    public const string ClassName = "com.quillmere.device.DeviceInfo";

    /// <summary>The static method name scripts pass to CallJava.</summary>
    public const string MethodName = "getDeviceInfo";

    /// <summary>Answers the request at once; the screen is read on the calling (frame) thread.</summary>
    public static void Handle(NativeRequest request)
    {
        var screen = Quillmere.Engine.Engine.Current?.Screen;
        request.Answer(Describe(OsName(), screen?.Width ?? 0, screen?.Height ?? 0));
    }

    /// <summary>The answer text for a system and a screen size.</summary>
    public static string Describe(string os, int screenWidth, int screenHeight)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("os", os);
            json.WriteNumber("screenWidth", screenWidth);
            json.WriteNumber("screenHeight", screenHeight);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>"Linux", "Windows", "macOS", "Android", "iOS" or the runtime's description of another system.</summary>
    public static string OsName() =>
        OperatingSystem.IsAndroid() ? "Android"
        : OperatingSystem.IsIOS() ? "iOS"
        : OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : RuntimeInformation.OSDescription;
}
