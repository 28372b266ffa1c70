using Dapper;
using Microsoft.Data.Sqlite;

namespace Companion.Server.Storage;

/// <summary>The server's SQLite file: opens connections and creates the schema.</summary>
public sealed class Database
{
    private readonly string connectionString;

    public Database(ServerOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        var path = Path.Combine(Path.GetFullPath(options.DataDir), "companion.db");
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    public void CreateSchema()
    {
        using var c = Open();
        c.Execute("PRAGMA journal_mode=WAL;");
        c.Execute(Schema);
    }

    // Content tables are rebuilt from the content folder at every start; user tables persist.
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_name TEXT NOT NULL UNIQUE COLLATE NOCASE,
            password_hash TEXT NULL,
            name TEXT NOT NULL DEFAULT '',
            email TEXT NOT NULL DEFAULT '',
            sex TEXT NOT NULL DEFAULT '0',
            phone TEXT NOT NULL DEFAULT '',
            address TEXT NOT NULL DEFAULT '',
            about TEXT NOT NULL DEFAULT '',
            lang TEXT NOT NULL DEFAULT 'en',
            avatar_file TEXT NOT NULL DEFAULT '',
            avatar_url TEXT NOT NULL DEFAULT '',
            seeded INTEGER NOT NULL DEFAULT 0,
            created_utc TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            expires_utc TEXT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS sessions_user ON sessions(user_id);
        CREATE TABLE IF NOT EXISTS password_resets (
            token_hash TEXT PRIMARY KEY,
            user_id INTEGER NOT NULL,
            expires_utc TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS learned (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            lang TEXT NOT NULL,
            question TEXT NOT NULL,
            answer TEXT NOT NULL,
            pater TEXT NOT NULL DEFAULT '',
            pater_type TEXT NOT NULL DEFAULT '',
            link TEXT NOT NULL DEFAULT '',
            id_device TEXT NOT NULL DEFAULT '',
            source TEXT NOT NULL DEFAULT 'app',
            created_utc TEXT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            id_chat TEXT NOT NULL,
            type_chat TEXT NOT NULL,
            sel_report INTEGER NOT NULL,
            type_report TEXT NOT NULL,
            value_report TEXT NOT NULL,
            id_device TEXT NOT NULL,
            lang TEXT NOT NULL,
            created_utc TEXT NOT NULL
        );

        DROP TABLE IF EXISTS chat_rules;
        DROP TABLE IF EXISTS chat_replies;
        DROP TABLE IF EXISTS songs;
        DROP TABLE IF EXISTS tips;
        DROP TABLE IF EXISTS radio;
        DROP TABLE IF EXISTS styles;
        DROP TABLE IF EXISTS backgrounds;
        DROP TABLE IF EXISTS apps;
        DROP TABLE IF EXISTS game_tunes;
        DROP TABLE IF EXISTS offline_commands;
        CREATE TABLE chat_rules (
            id TEXT PRIMARY KEY, ord INTEGER NOT NULL, lang TEXT NOT NULL, kind TEXT NOT NULL,
            type TEXT NOT NULL, context TEXT NOT NULL, keywords TEXT NOT NULL,
            hour_from INTEGER NOT NULL, hour_to INTEGER NOT NULL
        );
        CREATE TABLE chat_replies (
            id TEXT PRIMARY KEY, ord INTEGER NOT NULL, rule_id TEXT NOT NULL, chat TEXT NOT NULL,
            action TEXT NOT NULL, face TEXT NOT NULL, effect TEXT NOT NULL, mp3 TEXT NOT NULL,
            link TEXT NOT NULL, icon_chat TEXT NOT NULL, contact TEXT NOT NULL, song TEXT NOT NULL,
            next TEXT NOT NULL, min_level INTEGER NOT NULL
        );
        CREATE TABLE songs (
            id TEXT PRIMARY KEY, ord INTEGER NOT NULL, name TEXT NOT NULL, artist TEXT NOT NULL,
            album TEXT NOT NULL, genre TEXT NOT NULL, year TEXT NOT NULL, mp3 TEXT NOT NULL,
            avatar TEXT NOT NULL, lyrics TEXT NOT NULL, link_ytb TEXT NOT NULL, link_store TEXT NOT NULL
        );
        CREATE INDEX songs_artist ON songs(artist);
        CREATE INDEX songs_album ON songs(album);
        CREATE INDEX songs_genre ON songs(genre);
        CREATE INDEX songs_year ON songs(year);
        CREATE TABLE tips (id INTEGER PRIMARY KEY AUTOINCREMENT, lang TEXT NOT NULL, text TEXT NOT NULL);
        CREATE TABLE radio (id TEXT PRIMARY KEY, ord INTEGER NOT NULL, name TEXT NOT NULL, file TEXT NOT NULL, icon TEXT NOT NULL);
        CREATE TABLE styles (
            kind TEXT NOT NULL, type TEXT NOT NULL, idx INTEGER NOT NULL, name TEXT NOT NULL,
            url TEXT NOT NULL, url_icon TEXT NOT NULL, PRIMARY KEY (kind, type, idx)
        );
        CREATE TABLE backgrounds (id TEXT PRIMARY KEY, ord INTEGER NOT NULL, name TEXT NOT NULL, link TEXT NOT NULL, icon TEXT NOT NULL);
        CREATE TABLE apps (
            id TEXT PRIMARY KEY, ord INTEGER NOT NULL, name TEXT NOT NULL, icon TEXT NOT NULL,
            android TEXT NOT NULL, window TEXT NOT NULL, ios TEXT NOT NULL, samsung TEXT NOT NULL
        );
        CREATE TABLE game_tunes (id TEXT PRIMARY KEY, ord INTEGER NOT NULL, name TEXT NOT NULL, link TEXT NOT NULL);
        CREATE TABLE offline_commands (
            id INTEGER PRIMARY KEY AUTOINCREMENT, lang TEXT NOT NULL, text TEXT NOT NULL,
            chat TEXT NOT NULL, action TEXT NOT NULL, face TEXT NOT NULL
        );
        """;
}
