namespace Quillmere.Engine;

/// <summary>Finds the assets an object template refers to while it is instantiated.</summary>
public interface ITemplateAssets
{
    /// <summary>
    /// The asset of a relative name as an object of the wanted type (the field's declared type, such as
    /// <see cref="Sprite"/>, <see cref="Texture"/>, <see cref="Material"/> or <see cref="ObjectTemplate"/>), or null
    /// when there is none.
    /// </summary>
    object? Find(string relativeName, Type wanted);
}
