namespace Zintra.Server.Endpoints;

/// <summary>
/// The fields of a request, each taken through its rule, as one value the handler receives. They are read
/// while the handler's parameters are bound, which is before any endpoint filter: so a malformed field is
/// refused (400) before the session is checked (403), and the session filter can see whom the request names.
/// </summary>
internal interface IFormFields<TSelf> where TSelf : IFormFields<TSelf>
{
    static abstract TSelf Read(RequestForm form);

    /// <summary>Minimal APIs bind a parameter of a fields type through this method.</summary>
    static async ValueTask<TSelf> BindAsync(HttpContext http) => TSelf.Read(await RequestForm.BindAsync(http));
}

/// <summary>Fields of a request made in a player's name: the player it names, whose session it needs.</summary>
internal interface IActsForPlayer
{
    string Player { get; }
}
