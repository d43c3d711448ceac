/*
 * Creates a complete starter game from texts held in this class and one picture computed pixel by
 * pixel. Write checks the folder, makes the subfolders, saves each text through Text and encodes
 * the pixels from Badge as a PNG. The texts depend on each other by name: the game script loads
 * the template and looks up objects of the boot scene and the template, so a rename in one must be
 * made in the others.
 */
using System.Text;
using Quillmere.Engine;

namespace Quillmere.Player.Dev;

/// <summary>Writes the smallest working game as a content source folder (docs/content-source.md); the picture is drawn here, not copied.</summary>
internal static class NewGame
{
    /// <summary>The files written, relative to the game's folder.</summary>
    public static readonly string[] Files =
    [
        "boot.scene.json", "quillmere.json", "lua/Main.lua", "lua/Logic/Game.lua", "lua/Logic/Network.lua",
        "packages/ui/hello.prefab", "packages/ui/pictures/badge.png",
    ];

    /// <summary>Writes the game into a folder that is new or empty; anything else throws <see cref="UsageException"/>.</summary>
    public static void Write(string folder)
    {
        // Checked before the first write, so no existing file is overwritten. An existing empty
        // folder passes; a plain file of that name does not. DevCommand.Run shows the exception
        // with the usage text.
        if (File.Exists(folder) || (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any()))
            throw new UsageException("'" + folder + "' is not a new or empty folder; give a new folder for the game");
        // Also creates the game folder and missing parents; the writes below need their folders to
        // exist.
        Directory.CreateDirectory(Path.Combine(folder, "lua", "Logic"));
        Directory.CreateDirectory(Path.Combine(folder, "packages", "ui", "pictures"));
        // The Files list is not read here, yet DevCommand prints it as what was written, so a file
        // added or renamed below must be changed there too.
        Text(folder, "boot.scene.json", BootScene);
        Text(folder, "quillmere.json", Settings);
        Text(folder, "lua/Main.lua", MainScript);
        Text(folder, "lua/Logic/Game.lua", GameScript);
        Text(folder, "lua/Logic/Network.lua", NetworkScript);
        Text(folder, "packages/ui/hello.prefab", Template);
        // The 96 must agree in all three places: Badge returns 96 * 96 * 4 = 36864 bytes, and the
        // template shows the picture at 96 by 96.
        PngWriter.Write(Path.Combine(folder, "packages", "ui", "pictures", "badge.png"), Badge(96), 96, 96);
    }

    /// <summary>
    /// Line endings in the constants follow the source file's own, so they are normalised to \n;
    /// the output is UTF-8 without a byte order mark.
    /// </summary>
    private static void Text(string folder, string relative, string text) =>
        File.WriteAllText(Path.Combine(folder, relative), text.ReplaceLineEndings("\n"), new UTF8Encoding(false));

    // A round badge, blue at the top to green at the bottom, with a soft edge.
    private static byte[] Badge(int size)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, row after row from the top.
        var rgba = new byte[size * size * 4];
        // For size 96 this is 47.5, between the two middle pixels, which keeps the circle
        // symmetric.
        var centre = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
            // The edge fades over one pixel: with centre 47.5, a distance of 46.5 or less gives 1,
            // 47 gives 0.5, and 47.5 or more gives 0. The clamp keeps the corners, about 67 away,
            // from going negative before the byte cast.
            var alpha = Math.Clamp(centre - d, 0f, 1f);
            // Runs from 0 in the top row to 1 in the bottom row, so size must be at least 2.
            var t = y / (float)(size - 1);
            var i = (y * size + x) * 4;
            // The colour goes from (40, 120, 230) at the top to (80, 220, 110) at the bottom, so
            // each channel stays within a byte. It is not multiplied by alpha.
            rgba[i] = (byte)(40 + 40 * t);
            rgba[i + 1] = (byte)(120 + 100 * t);
            rgba[i + 2] = (byte)(230 - 120 * t);
            rgba[i + 3] = (byte)(255 * alpha);
        }
        return rgba;
    }

    /// <summary>
    /// The blank line before the closing quotes gives the file its final newline, as in the other
    /// texts.
    /// </summary>
    private const string Settings =
        """
        {
          "updateMode": false
        }

        """;

    /// <summary>
    /// GameScript finds the object "Canvas" by name and puts its screen under it.
    /// </summary>
    private const string BootScene =
        """
        {
          "name": "boot",
          "objects": [
            { "name": "GameManager" },
            { "name": "Boot", "components": [ { "type": "Quillmere.Main" } ] },
            {
              "name": "Canvas",
              "layer": 5,
              "components": [ { "type": "UiCanvas", "fields": { "referenceResolution": [1280, 720] } } ],
              "children": [
                {
                  "name": "GuiCamera",
                  "tag": "GuiCamera",
                  "components": [ { "type": "UiRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "size": [0, 0] } } ]
                }
              ]
            },
            { "name": "Camera", "tag": "MainCamera", "position": [0, 0, -10] },
            { "name": "EventSystem", "components": [ { "type": "UiEventSystem" } ] },
            { "name": "GlobalGenerator" }
          ]
        }

        """;

    /// <summary>
    /// DevLoop restarts the game when this script changes, whereas Game.lua and Network.lua are
    /// reloaded in the running VM.
    /// </summary>
    private const string MainScript =
        """
        -- The host runs this file first and calls Main(); then it runs Logic/Game and Logic/Network.
        function Main()
          Quillmere.Util.Log("Main: the game starts")
        end

        """;

    /// <summary>
    /// OnInitOK sets message, which OnClick and OnReload then use, so it has to run before them.
    /// Its template path leaves out the leading "packages/". Describe(3) gives "Clicks: 3" followed
    /// by the same count in Chinese.
    /// </summary>
    private const string GameScript =
        """
        -- The game: the screen of the template ui/hello.prefab and a button that counts clicks.
        -- Save this file while `quillmere run` runs and the running game takes the new code at once: functions
        -- are replaced, state (the click count, the screen) stays, and Game.OnReload is called.
        Game = {}

        local clicks = 0
        local message

        -- The line under the button.
        function Game.Describe(count)
          return "Clicks: " .. count .. "    点击次数：" .. count
        end

        function Game.OnClick()
          clicks = clicks + 1
          message.text = Game.Describe(clicks)
          Quillmere.Util.Log("Game: clicked " .. clicks .. " times")
        end

        function Game.OnInitOK()
          local H = Quillmere.HalvornBehaviour
          local screen = H.CreatePerfab("ui/hello.prefab")
          screen.transform:SetParent(Engine.SceneObject.Find("Canvas").transform, false)
          message = H.FindChild(screen, "Message"):GetComponent("UiText")
          message.text = Game.Describe(clicks)
          -- Through Game, so the newest OnClick runs after a reload.
          H.FindChild(screen, "Button"):GetComponent("UiButton").clicked:Add(function() Game.OnClick() end)
        end

        -- Called after this file is reloaded.
        function Game.OnReload()
          message.text = Game.Describe(clicks)
        end

        """;

    /// <summary>
    /// Network is a global table, and the host calls its functions by these names, so they stay
    /// even with empty bodies.
    /// </summary>
    private const string NetworkScript =
        """
        -- The network script: the host calls Network.Start() at game start, Network.OnSocket(code, data) for
        -- each network event and Network.Unload() at the end. This game has no server.
        Network = {}

        function Network.Start()
        end

        function Network.OnSocket(code, data)
        end

        function Network.Unload()
        end

        """;

    private const string Template =
        """
        {
          "name": "Hello",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "size": [0, 0], "anchoredPosition": [0, 0] },
          "children": [
            {
              "name": "Badge",
              "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "size": [96, 96], "anchoredPosition": [0, 200] },
              "components": [ { "type": "UiImage", "fields": { "sprite": { "asset": "ui/pictures/badge.png" } } } ]
            },
            {
              "name": "Latin",
              "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "size": [900, 56], "anchoredPosition": [0, 100] },
              "components": [ { "type": "UiText", "fields": { "text": "Hello from Quillmere", "fontSize": 40, "colour": [1, 1, 1, 1], "alignment": "MiddleCentre", "pointerTarget": false } } ]
            },
            {
              "name": "Chinese",
              "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "size": [900, 56], "anchoredPosition": [0, 40] },
              "components": [ { "type": "UiText", "fields": { "text": "你好，这是你的第一个游戏", "fontSize": 40, "colour": [1, 0.85, 0.3, 1], "alignment": "MiddleCentre", "pointerTarget": false } } ]
            },
            {
              "name": "Button",
              "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "size": [260, 56], "anchoredPosition": [0, -50] },
              "components": [ { "type": "UiImage", "fields": { "colour": [0.25, 0.55, 0.95, 1] } }, { "type": "UiButton" } ],
              "children": [
                {
                  "name": "Label",
                  "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "size": [0, 0], "anchoredPosition": [0, 0] },
                  "components": [ { "type": "UiText", "fields": { "text": "Click me  点我", "fontSize": 26, "colour": [1, 1, 1, 1], "alignment": "MiddleCentre", "pointerTarget": false } } ]
                }
              ]
            },
            {
              "name": "Message",
              "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "size": [900, 48], "anchoredPosition": [0, -130] },
              "components": [ { "type": "UiText", "fields": { "text": "", "fontSize": 28, "colour": [0.55, 0.9, 1, 1], "alignment": "MiddleCentre", "pointerTarget": false } } ]
            }
          ]
        }

        """;
}
