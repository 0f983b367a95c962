namespace Game;

public partial class Analyzer
{
    private void LoadHintWaitingTime(IConfigurationManager configuration)
    {
    }
}
