namespace Korvex.Engine.UI;

/// <summary>Implemented by UI components that react to Submit (Return or controller A) while selected.</summary>
public interface ISubmitHandler
{
    void OnSubmit();
}
