-- The finish of a match as the room service saw it: place 1 is the winner it paid (or would have
-- paid, had the room been full and every entry paid); later places finished behind.
CREATE TABLE match_finishes (
    match_id TEXT NOT NULL,
    user_id BIGINT NOT NULL,
    place INTEGER NOT NULL,
    race_time TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    PRIMARY KEY (match_id, user_id)
);
CREATE INDEX matches_created ON matches(created_at);
