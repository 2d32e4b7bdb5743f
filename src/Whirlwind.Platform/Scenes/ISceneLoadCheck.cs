namespace Whirlwind.Platform.Scenes;

/// <summary>
/// A component whose field values need a check that the scene format cannot make by itself (an operation named by a
/// string, say). The scene reader calls it once the component's fields are set; a problem stops the load with a message
/// naming the file, the object and the field.
/// </summary>
public interface ISceneLoadCheck
{
    /// <summary>Null when the values are sound; otherwise the field at fault and what is wrong with it.</summary>
    (string Field, string Problem)? CheckLoadedValues();
}
