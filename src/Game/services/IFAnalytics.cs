
namespace Game.Services;

/// <summary>The analytics facade. Its business-event operations join it where it is built.</summary>
public partial interface IFAnalytics
{
}
