
namespace Game.Gameplay;

/// <summary>Named points in time kept across app starts; the names are also the saved-settings keys.</summary>
public interface ITimeManager
{
    void StartTimeCycle(string timeObjectName);

    /// <summary>Stamps <paramref name="startValue"/> seconds before now.</summary>
    void StartTimeCycle(string timeObjectName, int startValue);

    /// <summary>Whole seconds since the stamp; 2147483647 for a name never mentioned or a stamp that means "never".</summary>
    int UpdateTimeCycle(string timeObjectName);

    /// <summary>Loads the saved stamp into memory, once.</summary>
    void MentionTimeObject(string timeObjectName);
}
