using Quillmere.Lua;

namespace Quillmere;

/// <summary>What scripts see of the back key relay: Quillmere.HalvornAndroidBackButton.</summary>
internal static class BackButtonBinding
{
    public static readonly LuaClass<HalvornAndroidBackButton> Table = Build();

    private static HalvornAndroidBackButton.BackEvent Event(LuaFunction f) => f.InvokeLogged;

    private static LuaClass<HalvornAndroidBackButton> Build()
    {
        // backEvent also takes a plain script function: the converter goes in before the members.
        DelegateConverter<HalvornAndroidBackButton.BackEvent>.Use(Event);
        return LuaClass.For<HalvornAndroidBackButton>("Quillmere.HalvornAndroidBackButton", "Calls its script callback once per press of the back key.")
            .Property("backEvent", static b => b.backEvent, static (b, v) => b.backEvent = v, doc: "function() called once per press of the back key (Escape on the desktop); presses are ignored while nil.")
            .Factory<HalvornAndroidBackButton.BackEvent>("BackEvent", Event, doc: "A callback without arguments, for backEvent.");
    }
}
