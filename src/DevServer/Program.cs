using ArStudio.DevServer.Content;

// Development backend on loopback. "--content DIR" serves a content folder under /content/.
var builder = WebApplication.CreateBuilder(args);
builder.WebHost.UseUrls(builder.Configuration["urls"] ?? "http://127.0.0.1:5080");
var app = builder.Build();
string contentFolder = builder.Configuration["content"]
    ?? Path.Combine(AppContext.BaseDirectory, "assets", "packaged", "content");
app.MapContent(contentFolder);
app.Run();
