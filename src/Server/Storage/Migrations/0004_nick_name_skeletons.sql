-- Nick names are compared with every other player's user name and game user name by their
-- look-alike skeleton (the same expression as the query's), so these indexes serve that look-up.
CREATE INDEX users_username_skeleton ON users ((REPLACE(REPLACE(REPLACE(REPLACE(REPLACE(LOWER(username_key), '0', 'o'), '1', 'l'), 'i', 'l'), 'rn', 'm'), 'vv', 'w')));
CREATE INDEX users_game_username_skeleton ON users ((REPLACE(REPLACE(REPLACE(REPLACE(REPLACE(LOWER(game_username), '0', 'o'), '1', 'l'), 'i', 'l'), 'rn', 'm'), 'vv', 'w')));
