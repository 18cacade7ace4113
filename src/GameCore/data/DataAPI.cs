namespace Game.Core.Data;

/// <summary>Short forms of <see cref="DataStorage"/> for game code.</summary>
public static class DataAPI
{
    public static DataSheet<T>? LoadConfig<T>() where T : Data => DataStorage.LoadSheet<T>();

    public static DataSheet<T>? LoadConfigThread<T>() where T : Data => DataStorage.LoadSheetThread<T>();

    /// <summary>The record with <paramref name="id"/> of the sheet of <typeparamref name="T"/> (loaded blocking if needed), or null.</summary>
    public static T? FindConfig<T>(int id) where T : Data => DataStorage.GetSheet<T>()?.Find(id);

    /// <summary>The records of the sheet of <typeparamref name="T"/> (loaded blocking if needed), or null.</summary>
    public static List<T>? FindAllConfigs<T>() where T : Data => DataStorage.GetSheet<T>()?.FindAll();
}
