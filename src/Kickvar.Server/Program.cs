var builder = WebApplication.CreateBuilder(args);
var app = builder.Build();
app.MapGet("/api/time", () => Results.Ok(new { time = DateTime.UtcNow }));
app.Run();

public partial class Program { }
