using TalvexUtils;

namespace Springshot.Game.Screens;

/// <summary>The tutorial object that serves each tutorial type.</summary>
public class TutorialDictionary : SerializableDictionary<TutorialType, TutorialBase>
{
}
